using WeaponDataType = Clobbix.Game.WeaponData.WeaponDataType;
using System.Diagnostics;
using System.Numerics;
using Clobbix.Game;
using Clobbix.Harness;
using Clobbix.Platform;

namespace Clobbix.Bench.Benchmarks;

/// <summary>
/// "ui-dialogs": the real arena scene with its HUD, headless at 720 x 1280. For each dialog: the bytes
/// one open-and-close costs, the bytes per whole frame while it is open (budget 0) and the UI's own
/// work per frame while it is open (layout and pointer routing, budget 1 ms median), with a finger
/// moving over the panel.
/// </summary>
public static class DialogBenchmark
{
    public const string Name = "ui-dialogs";
    private const float Dt = 1f / 60f;

    private static readonly (string name, Func<AbstractDialogData> make, int frames)[] Dialogs =
    [
        ("none (HUD only)", () => null!, 600),
        ("DialogShop", () => new DialogShop((int)ShopTabViewType.SKIN, null), 600),
        ("DialogBonus", () => new DialogBonus(), 600),
        ("DialogSetting", () => new DialogSetting(), 600),
        ("DialogSelectWeapon", () => new DialogSelectWeapon([WeaponDataType.AXE, WeaponDataType.BAZOKA], null), 600),
        ("DialogRate", () => new DialogRate(null), 600),
        ("DialogConfirm", () => new DialogConfirm("Sure?", null), 600),
        ("GetReward", () => new GetReward(null, null).SetTypeCharacter(SurvialCharacterType.GIRL1), 60), // closes itself after 2 s
        ("Toast", () => new Toast("You get new character"), 60), // closes itself after 2.5 s
    ];

    public static int Run(string[] args)
    {
        Log.ConsoleLevel = LogLevel.Error;
        var headless = HeadlessGame.Start(new GameSetup
        {
            Seed = 1234,
            Arena = new ArenaParts(Hud: true),
            ScreenWidth = Canvas.ReferenceWidth,
            ScreenHeight = Canvas.ReferenceHeight,
            Step = false,
        });
        var world = headless.World;
        var feed = headless.Input;
        for (int i = 0; i < 900; i++) world.Step(Dt); // the camera closes in, the ready screen shows, pools and the JIT settle
        var game = GameManager.game!;
        // The ready screen's bonus calendar would open by itself on later levels; here each dialog is opened on purpose.
        AntiCheatPref.SetInt(DialogBonusPrefab.PREF_LAST_DAY_GET_BONUS, AppUtils.CurrentDateInt());

        Console.WriteLine($"{Name}: arena level {game.levelPrepared}, state {game.state}, {world.CountObjects()} objects");
        Console.WriteLine($"  {"dialog",-20} {"open+close",12} {"B/frame open",13} {"UI ms/frame (median, p95)",27}");
        bool met = true;
        int frame = 0;
        foreach (var (name, make, frames) in Dialogs)
        {
            // Open once and close to warm every path, then measure a second open-and-close.
            long cycle = 0;
            AbstractDialogData? data = null;
            if (name.StartsWith("none")) data = null;
            else
            {
                OpenClose(world, feed, make, ref frame);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                OpenClose(world, feed, make, ref frame);
                cycle = GC.GetAllocatedBytesForCurrentThread() - b0;
                data = make();
                data.Show();
            }
            for (int i = 0; i < 40; i++) Frame(world, feed, ref frame); // open animation and first-frame work

            var ui = new double[frames];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) Frame(world, feed, ref frame);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < frames; i++) ui[i] = UiWork(world, feed, ref frame);
            Array.Sort(ui);
            double median = ui[frames / 2], p95 = ui[Math.Min(frames - 1, (int)(frames * 0.95))];
            double perFrame = bytes / (double)frames;
            bool ok = perFrame == 0 && median <= 1.0;
            met &= ok;
            Console.WriteLine($"  {name,-20} {(data == null ? "-" : cycle + " B"),12} {perFrame,13:F1} {median,14:F4} {p95,12:F4}  {(ok ? "met" : "MISSED")}");
            CloseAll(world, feed, ref frame);
        }
        Console.WriteLine("  budgets: 0 bytes per frame while a dialog is open; UI work (layout + pointer routing) median <= 1 ms per frame");
        return met ? 0 : 1;
    }

    private static void OpenClose(World world, InputFeed feed, Func<AbstractDialogData> make, ref int frame)
    {
        make().Show();
        for (int i = 0; i < 30; i++) Frame(world, feed, ref frame);
        CloseAll(world, feed, ref frame);
    }

    /// <summary>Closes whatever dialog is open and lets the close animation finish.</summary>
    private static void CloseAll(World world, InputFeed feed, ref int frame)
    {
        if (DialogShopPrefab.IsAwake) DialogShopPrefab.Instance.Close();
        if (DialogBonusPrefab.IsAwake) DialogBonusPrefab.Instance.Close();
        if (DialogSettingPrefab.IsAwake) DialogSettingPrefab.Instance.Close();
        if (DialogSelectWeaponPrefab.IsAwake) DialogSelectWeaponPrefab.Instance.Close();
        if (DialogRatePrefab.IsAwake) DialogRatePrefab.Instance.Close();
        if (DialogConfirmPrefab.IsAwake) DialogConfirmPrefab.Instance.Close();
        if (GetRewardPrefab.IsAwake) GetRewardPrefab.Instance.Close();
        if (ToastPrefab.IsAwake) ToastPrefab.Instance.Close();
        for (int i = 0; i < 20; i++) Frame(world, feed, ref frame);
    }

    /// <summary>A finger hovering over the middle of the screen (never pressing, so nothing is clicked).</summary>
    private static void Move(InputFeed feed, int i)
    {
        feed.PointerDown = false;
        feed.PointerPosition = new Vector2(200 + (i * 7) % 320, 300 + (i * 5) % 680);
    }

    private static void Frame(World world, InputFeed feed, ref int frame)
    {
        Move(feed, frame++);
        world.Step(Dt);
    }

    /// <summary>The UI's per-frame work alone: what the frame's input pass does (layout, then hit test and routing).</summary>
    private static double UiWork(World world, InputFeed feed, ref int frame)
    {
        Move(feed, frame++);
        world.Step(Dt);
        Move(feed, frame++);
        world.Input.Apply(feed);
        long t0 = Stopwatch.GetTimestamp();
        world.UI.ProcessInput();
        return (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
    }
}

/*
 * Finds the concrete dialog views by reflection over the assembly that holds ClobbixApp and checks
 * each against two registries: UILayouts must build it and ScreenOpener.Screens must open it. That
 * sweep gathers its failures and asserts once at the end, so one run names them all. A theory then
 * opens each listed screen in a running game and inspects the view it brings up, and a last test
 * closes a dialog whose callback throws.
 */
using System.Reflection;

namespace Clobbix.Tests.UI;

/// <summary>
/// Every dialog view is bound to its layout by its type and can be opened from the one list of screens that
/// --open reads: a new dialog without a layout, or left out of the list, fails here by name instead of
/// showing an empty view with one log line.
/// </summary>
[Collection("Arena")]
public sealed class DialogLayoutTests
{
    private static List<Type> DialogViews() => typeof(ClobbixApp).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && t.GetCustomAttribute<PrefabAttribute>() != null && IsSingletonPrefab(t))
        .OrderBy(t => t.Name).ToList();

    /// <summary>
    /// Climbs the base classes because a view derives from a closed form such as
    /// SingletonPrefab&lt;X&gt;, which never equals the open SingletonPrefab&lt;&gt;. Taking the
    /// generic definition drops the argument, so one comparison serves all views at any depth of
    /// inheritance.
    /// </summary>
    private static bool IsSingletonPrefab(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(SingletonPrefab<>)) return true;
        return false;
    }

    [Fact]
    public void Every_dialog_view_has_a_layout_that_builds_it_and_a_screen_that_opens_it()
    {
        GameLayouts.RegisterAll();
        var views = DialogViews();
        // Guards the reflection filter: if it matched nothing, the loop below would pass without
        // checking a view.
        Assert.Contains(typeof(DialogShopPrefab), views);
        var problems = new List<string>();
        var world = new World();
        foreach (var v in views)
        {
            if (!UILayouts.TryGet(v, out var layout)) problems.Add($"{v.Name}: no layout bound to it (UILayouts.Register<{v.Name}>)");
            else
            {
                var built = new List<Component>();
                // Inactive children are searched too, so a layout that builds its view hidden
                // still counts.
                GameObject.Instantiate(layout).GetComponentsInChildren(built, includeInactive: true);
                if (!built.Exists(v.IsInstanceOfType)) problems.Add($"{v.Name}: its layout builds no {v.Name}");
            }
            if (!Array.Exists(ScreenOpener.Screens, s => s.view == v)) problems.Add($"{v.Name}: no entry in ScreenOpener.Screens opens it");
        }
        world.Shutdown();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    public static TheoryData<string> Screens()
    {
        var data = new TheoryData<string>();
        foreach (var s in ScreenOpener.Screens) data.Add(s.name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_screen_of_the_list_opens_its_view_whole(string name)
    {
        using var f = UiFlow.Start(bonusWaiting: true);
        var entry = Array.Find(ScreenOpener.Screens, s => s.name == name)!;
        Assert.True(ScreenOpener.Open(name, f.Game));
        f.StepSeconds(0.5f);
        lock (f.Logs) Assert.DoesNotContain(f.Logs, l => l.Contains("No layout", StringComparison.Ordinal));
        // An entry with no view type ends here, held only to opening and to logging no missing
        // layout.
        if (entry.view is not { } view) return;
        var shown = f.World.FindAll<Component>().Where(c => view.IsInstanceOfType(c) && c.Alive()).ToList();
        // Single fails on two live copies of the view as well as on none.
        var one = Assert.Single(shown);
        Assert.True(one.gameObject.activeInHierarchy, $"{name}: {view.Name} is not showing");
        Assert.True(one.transform.childCount > 0, $"{name}: {view.Name} is an empty view");
    }

    [Fact]
    public void A_close_callback_that_throws_is_logged_and_the_dialog_still_closes()
    {
        using var f = UiFlow.Start();
        var confirm = new DialogConfirm("Start again from level 1?", null);
        confirm.Show();
        f.StepSeconds(0.5f);
        confirm.OnDestroy = () => throw new InvalidOperationException("close went wrong");
        DialogConfirmPrefab.Instance.Close();
        f.StepSeconds(0.5f);
        // Both texts must stand in the same log line, so the exception's own message has to reach
        // the log beside the dialog's name.
        lock (f.Logs) Assert.Contains(f.Logs, l => l.Contains("DialogConfirmPrefab: its close callback failed", StringComparison.Ordinal) && l.Contains("close went wrong", StringComparison.Ordinal));
        Assert.False(DialogConfirmPrefab.IsAwake);
    }
}

using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// A simple player for unattended runs (--autoplay): it taps to play on the ready screen, declines the
/// weapon offer, and drives a player slot with commands as the stick would (steering, and a release to
/// strike) toward the nearest bot or pick-up, releasing when the bot is within reach. A result screen
/// it leaves through its buttons, sometimes taking the video offer (<see cref="AutoPlayResults"/>).
/// The local slot's autoplayer sees what the camera shows; another slot's sees a circle round its character.
/// </summary>
public sealed class ArenaAutoPlay : Behaviour, ICommandSource
{
    /// <summary>A person needs a moment to read the ready screen and the result.</summary>
    public const float THINK_TIME = 0.6f;
    /// <summary>Release when the target is this much of the weapon's reach away (centre to centre).</summary>
    public const float REACH_FRACTION = 0.8f;

    public SurvialController game = null!;
    /// <summary>The slot it drives; only the local slot's autoplayer also taps through the screens.</summary>
    public int slotIndex;

    private float _stateTime;
    private GameState _lastState = GameState.NON;
    private Vector3 _lastPos;
    private float _stuckTime, _dodgeTime;
    private Vector3 _dodge;
    private readonly ArenaNavigator _nav = new();
    private readonly AutoPlayResults _results = new();

    /// <summary>What the autoplayer knows of the arena and its way through it.</summary>
    public ArenaNavigator Navigator => _nav;

    /// <summary>Puts the autoplayer on the arena's controller.</summary>
    public static ArenaAutoPlay Attach(SurvialController controller) => Attach(controller, controller.localSlot);

    /// <summary>Puts an autoplayer on player slot <paramref name="slot"/> of the arena.</summary>
    public static ArenaAutoPlay Attach(SurvialController controller, int slot)
    {
        var a = controller.gameObject.AddComponent<ArenaAutoPlay>();
        a.game = controller;
        a.slotIndex = slot;
        controller.players[slot].source = a;
        // A person who does not want to watch a video turns the weapon offer down.
        if (slot == controller.localSlot) controller.showWeaponOffer = (_, done) => done((WeaponDataType)(-1));
        return a;
    }

    public void Fill(PlayerSlot slot, int frame, ref PlayerCommand command)
    {
        command.steering = false;
        if (!game.Alive() || game.state != GameState.PLAY) return;
        Fight(slot, ref command, Time.deltaTime);
    }

    protected override void Update()
    {
        if (!game.Alive() || slotIndex != game.localSlot) return;
        var s = game.state;
        bool entered = s != _lastState;
        if (entered)
        {
            _lastState = s;
            _stateTime = 0;
        }
        // A person's reading time is real time: a full-screen ad stops the game clock, and the ad is what must be read and closed.
        _stateTime += Time.unscaledDeltaTime;
        switch (s)
        {
            case GameState.READY:
                // A dialog over the ready screen (the daily bonus opens by itself) is turned down first.
                if (_stateTime > THINK_TIME && DialogDismisser.DismissOne()) { _stateTime = 0; break; }
                if (!game.noHandler && _stateTime > THINK_TIME) game.TapToStartClick();
                break;
            case GameState.PLAY:
                // A dialog that popped up while the match started is closed before anything else.
                if (_stateTime > THINK_TIME && DialogDismisser.DismissOne()) _stateTime = 0;
                break;
            case GameState.WIN:
            case GameState.OVER:
                if (entered) _results.Reset();
                _results.Update(game, Time.unscaledDeltaTime);
                break;
        }
    }

    private void Fight(PlayerSlot slot, ref PlayerCommand command, float dt)
    {
        var p = slot.character;
        if (!p.Alive() || p.state == SurvialCharacterState.DIE) return;
        if (p.state != SurvialCharacterState.IDLE && p.state != SurvialCharacterState.RUN) return;
        bool local = slot.index == game.localSlot;
        // A finger on the stick hides the movement hint; the autoplayer's hand does the same.
        if (local && game.viewInGame.Alive()) game.viewInGame.HideMoveTip();
        var pos = p.transform.position;
        if (game.map.Alive()) _nav.Follow(game.map);
        var camera = local ? Camera.main : null;
        _nav.Look(camera, pos);

        // Bots off screen are shown by their arrows; pick-ups only when they are on screen.
        var bot = NearestFoe(p, pos, out float botDist);
        var item = NearestItem(pos, camera, out float itemDist);
        float reach = p.weapon.data != null ? MathF.Min(p.weapon.data.shapeHeight, 4f) * p.GetScale() : 2f;

        if (bot != null && botDist < reach * REACH_FRACTION + bot.GetScale() * 0.5f)
        {
            var to = Flat(bot.transform.position - pos);
            // Turn to it first; the release strikes the way the character faces.
            if (Vector3.Dot(Vector3.Normalize(to), p.transform.forward) > 0.9f)
            {
                command.Strike();
                return;
            }
            command.Steer(to);
            return;
        }

        Vector3 goal;
        if (item != null && (bot == null || itemDist < botDist)) goal = item.transform.position;
        else if (bot != null) goal = bot.transform.position;
        else return;

        // Slide along walls and round obstacles: if the steering gets nowhere, try sideways for a moment.
        if (_dodgeTime > 0)
        {
            _dodgeTime -= dt;
            command.Steer(_dodge);
            return;
        }
        var moved = Flat(pos - _lastPos).Length();
        _lastPos = pos;
        if (p.state == SurvialCharacterState.RUN && moved < p.GetSpeed() * dt * 0.2f) _stuckTime += dt;
        else _stuckTime = 0;
        // Round walls and water along the tiles seen so far; straight at it when no way is known.
        if (!_nav.Steer(pos, goal, p.collider.radius + 0.1f, dt, out var dir)) dir = Flat(goal - pos);
        if (_stuckTime > 0.3f)
        {
            _stuckTime = 0;
            _dodgeTime = 0.5f;
            float side = AppUtils.AutoPlayRandom.Int(0, 1) == 0 ? -1f : 1f;
            _dodge = new Vector3(-dir.Z * side, 0, dir.X * side);
            command.Steer(_dodge);
            return;
        }
        command.Steer(dir);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static bool OnScreen(Camera camera, Vector3 world)
    {
        var v = camera.WorldToViewportPoint(world);
        return v.Z > 0 && v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1;
    }

    /// <summary>The nearest living bot, or other player when the arena holds several; online, the nearest character the server shows that has no shield.</summary>
    private SurvialCharacter? NearestFoe(SurvialCharacter self, Vector3 from, out float best)
    {
        best = float.MaxValue;
        SurvialCharacter? found = null;
        var map = game.map;
        if (!map.Alive()) return null;
        bool players = game.players.Count > 1;
        var t = map.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            SurvialCharacter? c = go.GetComponent<SurvialBot>();
            if (c == null && players) c = go.GetComponent<SurvialPlayer>();
            if (c == null && go.GetComponent<SurvialPuppet>() is { inShield: false } puppet) c = puppet;
            if (c == null || ReferenceEquals(c, self) || c.state == SurvialCharacterState.DIE) continue;
            float d = Flat(c.transform.position - from).Length();
            if (d < best) { best = d; found = c; }
        }
        return found;
    }

    private SurvialPickItem? NearestItem(Vector3 from, Camera? camera, out float best)
    {
        best = float.MaxValue;
        SurvialPickItem? found = null;
        var m = game.pickItemManager;
        if (!m.Alive()) return null;
        var t = m.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var it = t.GetChild(i).gameObject.GetComponent<SurvialPickItem>();
            if (it == null || it.collected || !it.gameObject.activeInHierarchy) continue;
            if (camera != null && !OnScreen(camera, it.transform.position)) continue;
            float d = Flat(it.transform.position - from).Length();
            if (d < best) { best = d; found = it; }
        }
        return found;
    }
}

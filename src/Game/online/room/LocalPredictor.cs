using System.Numerics;

namespace Clobbix.Game;

/// <summary>
/// The client's own character ahead of the server: the same rules of movement the arena applies to a
/// commanded character (run at the speed its points give while steering and able to act, a strike holds it
/// for the weapon's reload, an unsteered character glides to a stop), on fixed 1/60 s frames. When a
/// snapshot says where the server had it after a given command, the prediction starts again from there and
/// plays the commands the server has not seen yet; the drawn position takes up the difference smoothly
/// (nothing under 2 cm, a snap over 2 units, else over about 100 ms).
/// </summary>
public sealed class LocalPredictor
{
    public const float FRAME = 1f / 60f;
    public const float IGNORE_ERROR = 0.02f;
    public const float SNAP_ERROR = 2f;
    public const float SMOOTH_SECONDS = 0.1f;
    private const float BASE_SPEED = 5f, UP_SPEED_EXTRA = 1f, SLIDE_DAMPING = 6f;
    private const int SIZE = 128;

    private struct State
    {
        public uint frame;
        public Vector3 position, velocity;
        public float attackLeft;
        public bool running;
    }

    private readonly State[] _ring = new State[SIZE];
    private readonly NetCommand[] _commands = new NetCommand[SIZE];
    private readonly int[] _strikes = new int[SIZE];
    private State _now;
    private Vector3 _offset;
    private bool _known;

    /// <summary>What the server last said of the character (points, weapon, shield, alive).</summary>
    public NetCharacter Server { get; private set; }
    public bool Alive => _known && Server.State != SurvialCharacterState.DIE;
    /// <summary>The predicted position now.</summary>
    public Vector3 Position => _now.position;
    /// <summary>Where to draw the character: the prediction with what is left of the last correction.</summary>
    public Vector3 Drawn => _now.position + _offset;
    public bool Known => _known;
    public bool Running => _now.running;
    public bool Attacking => _now.attackLeft > 0;

    private float Speed()
    {
        var s = Server;
        return BASE_SPEED * (1f + (SurvialCharacter.ScaleOf(s.points) - 1f) * 0.4f) + (s.UpSpeed ? UP_SPEED_EXTRA : 0f);
    }

    private float Reload()
    {
        var data = RemoteConfig.CONFIG.weaponConfig?.GetWeaponData(Server.Weapon);
        return data?.timeReload ?? 0.5f;
    }

    private void Advance(ref State s, in NetCommand c, int strikes)
    {
        bool canAct = Alive && s.attackLeft <= 0;
        if (strikes > 0 && canAct)
        {
            s.attackLeft = Reload();
            s.running = false;
        }
        else if (c.steering && canAct)
        {
            s.running = true;
            s.velocity = c.Direction * Speed();
        }
        else if (!c.steering)
        {
            s.running = false;
        }
        if (!s.running) s.velocity *= MathF.Exp(-SLIDE_DAMPING * FRAME);
        if (!Alive) s.velocity = Vector3.Zero;
        s.position += new Vector3(s.velocity.X, 0, s.velocity.Z) * FRAME;
        if (s.attackLeft > 0) s.attackLeft = MathF.Max(0, s.attackLeft - FRAME);
        s.frame = c.frame;
    }

    /// <summary>Plays the client's command of this frame ahead of the server.</summary>
    public void Step(in NetCommand c, int strikes)
    {
        _commands[c.frame % SIZE] = c;
        _strikes[c.frame % SIZE] = strikes;
        if (_known) Advance(ref _now, c, strikes);
        _now.frame = c.frame;
        _ring[c.frame % SIZE] = _now;
        // The last correction fades out over about 100 ms.
        _offset *= MathF.Exp(-FRAME / SMOOTH_SECONDS);
        if (_offset.LengthSquared() < IGNORE_ERROR * IGNORE_ERROR * 0.25f) _offset = Vector3.Zero;
    }

    /// <summary>
    /// The server had the character at <paramref name="server"/> after the command of <paramref name="lastCommand"/>.
    /// Returns how far the prediction for that command was off on the ground, or -1 when there was none to compare.
    /// </summary>
    public float Correct(in NetCharacter server, uint lastCommand)
    {
        var wasDrawn = Drawn;
        Server = server;
        var at = server.Position;
        float error = -1;
        bool had = lastCommand != 0 && _ring[lastCommand % SIZE].frame == lastCommand && _known;
        State s;
        if (had)
        {
            s = _ring[lastCommand % SIZE];
            var d = s.position - at;
            error = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            s.position = at;
        }
        else
        {
            s = new State { frame = lastCommand, position = at };
        }
        if (server.State == SurvialCharacterState.ATTACK && s.attackLeft <= 0) s.attackLeft = Reload() * 0.5f;
        if (server.State != SurvialCharacterState.ATTACK) s.attackLeft = 0;
        s.running = server.State == SurvialCharacterState.RUN;
        bool first = !_known;
        _known = true;
        // Play again what the server has not seen yet.
        if (lastCommand != 0 && _now.frame > lastCommand && _now.frame - lastCommand < SIZE)
        {
            for (uint f = lastCommand + 1; f <= _now.frame; f++)
            {
                if (_commands[f % SIZE].frame != f) continue;
                Advance(ref s, _commands[f % SIZE], _strikes[f % SIZE]);
                _ring[f % SIZE] = s;
            }
        }
        s.frame = _now.frame;
        _now = s;
        var jump = wasDrawn - _now.position;
        float len = jump.Length();
        _offset = first || len > SNAP_ERROR || len < IGNORE_ERROR ? Vector3.Zero : jump;
        return error;
    }

    /// <summary>Forgets the character (a new round, or it came back elsewhere).</summary>
    public void Reset()
    {
        _known = false;
        _offset = Vector3.Zero;
        Array.Clear(_ring);
    }
}

using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>A star lure: shows up on a free tile after a while, draws the bots, and moves on when touched.</summary>
public class SurvialStar : BaseBehaviour
{
    public GameObject? body;
    public Collider? collider;
    public AppRangeFloat timeToAddStar = new(8, 15);
    public bool eatAble;

    private ScheduleHandle _cycle;
    // Made once: a star moves on many times in a match.
    private Action? _show;
    private readonly StarDisplayEvent _displayEvent = new();

    protected override void Awake()
    {
        base.Awake();
        _show = Show;
        StartCycle();
    }

    protected virtual void StartCycle()
    {
        eatAble = false;
        body?.SetActive(false);
        if (collider != null) collider.enabled = false;
        _cycle.Cancel();
        _cycle = Invoke(_show!, timeToAddStar.Random());
    }

    private void Show()
    {
        var map = GameManager.game.Alive() ? GameManager.game.map : null;
        var p = map != null ? map.GetStartPosInMap() : Vector3.Zero;
        transform.position = new Vector3(p.X, transform.position.Y, p.Z);
        eatAble = true;
        body?.SetActive(true);
        if (collider != null) collider.enabled = true;
        PushEvent(_displayEvent);
    }

    /// <summary>
    /// Each match prepared starts the wait again, from the match's own random draws and counted from its
    /// first frame: a match then plays the same whatever came before it in the session (a replay starts
    /// from the match alone), wherever in a frame it was prepared.
    /// </summary>
    [HandlesEvent(EventConstant.GAME_STATE_CHANGE)]
    public void OnGameStateChange(GameStateChangeEvent e)
    {
        if (e.newState != SurvialController.GameState.READY) return;
        _restartPending = true;
        eatAble = false;
        body?.SetActive(false);
        if (collider != null) collider.enabled = false;
        _cycle.Cancel();
    }

    private bool _restartPending;

    protected override void Update()
    {
        if (!_restartPending) return;
        var g = GameManager.game;
        if (g.Alive() && g.matchFrame < 1) return;
        _restartPending = false;
        StartCycle();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!eatAble) return;
        var tag = other.gameObject.tag;
        if (tag == Tags.PLAYER || tag == Tags.BOT) StartCycle();
    }
}

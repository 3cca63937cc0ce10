using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The result of an online round: our place, the round's standings, the coins the server granted, and the
/// count down to the next round (or a way back to playing alone). Shown when the server ends a round; the
/// next round's start hides it.
/// </summary>
public class ViewRoundEnd : BaseBehaviour
{
    public GameObject? title;
    public Text? textTitle, textPlace, textCoins, textNext;
    public ViewRoomHud.Row[] rows = [];
    /// <summary>The standings' card: as tall as the lines it shows.</summary>
    public RectTransform? card;
    public const float ROW_HEIGHT = 50, CARD_PADDING = 96;
    public Button? btnLeave;
    public UiConfetti? confetti;
    /// <summary>Pressed to leave the room.</summary>
    public Action? onLeave;
    public static readonly Color WinColor = Color.Hex("#FFD23F"), PlaceColor = Color.Hex("#4FD1FF");

    private float _nextLeft;
    private int _shownNext = -1;

    protected override void Awake()
    {
        base.Awake();
        btnLeave?.onClick.AddListener(() => onLeave?.Invoke());
    }

    /// <summary>Shows round <paramref name="round"/>'s result for the player in <paramref name="mySlot"/>, who was granted <paramref name="coins"/>.</summary>
    public virtual void Show(int round, List<RoomArena.Standing> standings, int mySlot, int coins, float nextRoundSeconds)
    {
        int place = 0;
        for (int i = 0; i < standings.Count; i++) if (standings[i].Slot == mySlot) place = i + 1;
        bool won = place == 1;
        if (textTitle != null)
        {
            textTitle.text = won ? "YOU WIN!" : "ROUND " + AppUtils.FormatNumber(round) + " OVER";
            textTitle.color = won ? WinColor : PlaceColor;
        }
        if (textPlace != null)
            textPlace.text = place > 0
                ? PlayerColors.Place(place) + " of " + AppUtils.FormatNumber(standings.Count)
                : "Watching this round";
        if (textCoins != null) textCoins.text = "+" + AppUtils.FormatNumber(coins);
        for (int r = 0; r < rows.Length; r++)
        {
            var row = rows[r];
            bool shown = r < standings.Count;
            row.root?.SetActive(shown);
            if (!shown) continue;
            var s = standings[r];
            bool mine = s.Slot == mySlot;
            if (row.place != null) row.place.text = PlayerColors.Place(r + 1);
            if (row.name != null)
            {
                row.name.text = PlayerColors.NameOf(s.Slot, mine);
                row.name.color = mine ? UiTheme.CoinEdge : UiTheme.TextDark;
            }
            if (row.dot != null) row.dot.color = PlayerColors.Of(s.Slot, mine);
            if (row.points != null) row.points.text = AppUtils.FormatNumber(s.Points);
            if (row.back != null) row.back.color = mine ? Color.Hex("#FFF1B8") : (r % 2 == 0 ? UiTheme.PanelSoft : UiTheme.Panel);
        }
        if (card != null) card.sizeDelta = new Vector2(card.sizeDelta.X, Math.Min(rows.Length, standings.Count) * ROW_HEIGHT + CARD_PADDING);
        _nextLeft = nextRoundSeconds;
        _shownNext = -1;
        ShowNext();
        gameObject.SetActive(true);
        if (title != null)
        {
            title.transform.localScale = Vector3.Zero;
            gameObject.World!.Tweens.ScaleTo(title.transform, Vector3.One, 0.3f, Ease.OutBack, unscaled: true);
        }
        if (won) confetti?.Burst();
        SoundManager.PlaySound(won ? ESound.WIN : ESound.COLLECT_ITEM);
    }

    public virtual void Hide() => gameObject.SetActive(false);

    protected override void Update()
    {
        if (_nextLeft <= 0) return;
        _nextLeft = MathF.Max(0, _nextLeft - Time.unscaledDeltaTime);
        ShowNext();
    }

    private void ShowNext()
    {
        int s = (int)MathF.Ceiling(_nextLeft);
        if (s == _shownNext || textNext == null) return;
        _shownNext = s;
        textNext.text = s > 0 ? "Next round in " + AppUtils.FormatNumber(s) : "Next round starting...";
    }
}

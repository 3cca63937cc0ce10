/*
 * Opens dialogs in a running game, lets half a second pass, then measures the rectangles the UI
 * system gives their texts, buttons and frames. The reward dialog is checked for crowding and for
 * the balance of its empty space, and six screens for the margin under their buttons. Rectangles
 * have their origin at the lower left with y growing upwards, so y is a bottom edge and y plus
 * height a top edge.
 */
using Clobbix.Game;
using Clobbix.Platform;

namespace Clobbix.Tests.UI;

/// <summary>A dialog's words keep clear of each other and of its buttons, so neither reads as part of the other.</summary>
[Collection("Arena")]
public sealed class DialogSpacingTests
{
    /// <summary>
    /// Applies between words and the button only; two texts are compared with a gap of 0 and may
    /// touch.
    /// </summary>
    private const float GAP = 8;
    /// <summary>A button's face and its drop shadow stay this far above the panel's rounded foot.</summary>
    private const float FOOT = 20;

    /// <summary>
    /// True when the rectangles come closer than gap on both axes at once. The comparisons are
    /// strict, so a distance of exactly gap is clear: with a spanning x 0 to 100 and a gap of 8, b
    /// starting at 108 passes and at 107 overlaps if their heights meet too.
    /// </summary>
    private static bool Overlap(UIRect a, UIRect b, float gap) =>
        a.x < b.x + b.width + gap && b.x < a.x + a.width + gap && a.y < b.y + b.height + gap && b.y < a.y + a.height + gap;

    [Theory]
    [InlineData("coin")]
    [InlineData("weapon")]
    [InlineData("skin")]
    public void The_reward_amount_and_name_sit_clear_of_each_other_and_of_the_button(string kind)
    {
        using var f = UiFlow.Start();
        var reward = new GetReward(null, "Rifle");
        // The setters are called for their effect on reward; the discard is there because a switch
        // expression must yield a value.
        _ = kind switch
        {
            "coin" => reward.SetTypeCoin(35),
            "weapon" => reward.SetTypeWeapon(WeaponDataType.RIFLE),
            _ => reward.SetTypeCharacter(SurvialCharacterType.GIRL2),
        };
        reward.Show();
        f.StepSeconds(0.5f);
        var view = GetRewardPrefab.Instance;
        var button = f.World.UI.RectOf(view.btnClose!.gameObject);
        var words = new List<Text>();
        // A button's own label is left out, since it lies on the button and would count as
        // crowding it.
        foreach (var t in view.dialog!.GetComponentsInChildren<Text>())
            if (t.GetComponentInParent<Button>() == null) words.Add(t);
        // Makes sure the name text was collected, so the loop can't pass by having skipped it.
        Assert.Contains(view.textContent!, words);
        for (int i = 0; i < words.Count; i++)
        {
            var r = f.World.UI.RectOf(words[i].gameObject);
            Assert.False(Overlap(r, button, GAP), $"'{words[i].text}' {r} crowds the button {button}");
            // Starting at i + 1 compares each pair once and no text with itself.
            for (int j = i + 1; j < words.Count; j++)
                Assert.False(Overlap(r, f.World.UI.RectOf(words[j].gameObject), 0), $"'{words[i].text}' overlaps '{words[j].text}'");
        }
    }

    [Theory]
    [InlineData("rate")]
    [InlineData("confirm")]
    [InlineData("settings")]
    [InlineData("weapon")]
    [InlineData("bonus")]
    [InlineData("reward")]
    public void Every_button_keeps_a_margin_above_its_panel_s_foot(string screen)
    {
        using var f = UiFlow.Start(bonusWaiting: true);
        Assert.True(ScreenOpener.Open(screen, f.Game));
        f.StepSeconds(0.5f);
        GameObject? panel = null; // the dialog frame that is up
        // There is no break, so if several active objects are named "Dialog" the last one found is
        // measured.
        foreach (var img in f.World.FindAll<Image>())
            if (img.gameObject.activeInHierarchy && img.gameObject.name == "Dialog") panel = img.gameObject;
        Assert.NotNull(panel);
        var buttons = new List<Button>();
        foreach (var b in f.World.FindAll<Button>())
            if (b.gameObject.activeInHierarchy && b.transform.IsChildOf(panel!.transform)) buttons.Add(b);
        Assert.NotEmpty(buttons);
        var foot = f.World.UI.RectOf(panel).y;
        foreach (var b in buttons)
        {
            var r = f.World.UI.RectOf(b.gameObject);
            // Measured from bottom edge to bottom edge: with the foot at 100, a button must start
            // at 120 or higher.
            Assert.True(r.y - foot >= FOOT, $"{screen}: '{b.name}' {r} sits on the panel's foot at {foot}");
        }
    }

    [Fact]
    public void A_gift_with_neither_amount_nor_name_sits_midway_between_the_header_and_the_button()
    {
        using var f = UiFlow.Start();
        new GetReward(null, null).SetTypeCharacter(SurvialCharacterType.GIRL2).Show();
        f.StepSeconds(0.5f);
        var view = GetRewardPrefab.Instance;
        Assert.False(f.Shown(view.textNum));
        Assert.False(f.Shown(view.textContent));
        var header = f.World.UI.RectOf(f.Finger.Get("Ribbon"));
        var glow = f.World.UI.RectOf(f.Finger.Get("Prize/Glow"));
        var button = f.World.UI.RectOf(view.btnClose!.gameObject);
        // Both are gaps between facing edges. With the header's bottom at 400, the glow from 100
        // to 350 and the button's top at 70, above is 50 and below is 30; the difference of 20 is
        // within the 30 allowed.
        float above = header.y - glow.max.Y, below = glow.y - button.max.Y;
        Assert.True(MathF.Abs(above - below) <= 30, $"{above} above the prize, {below} below it");
    }
}

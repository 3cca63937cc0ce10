/*
 * Gives a button its press look and sound, and lets other code listen for presses or poll them.
 * Awake records the resting colours, scale and child positions, from which the tints and the
 * sprite swap's shifts are later worked out. The pointer handlers use _fingerOn to turn
 * overlapping pointer events into calls of Press and Release, which change the look, run the
 * callbacks and set the flags. GetKeyDown and GetKeyUp clear the flag they read, so a press is
 * reported to one reader only.
 */
using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Press feedback of a button: click sound, slight enlargement, fade, sprite swap with a downward
/// shift of the children, and dimmed looks for disabled and unselected buttons. The button component
/// on the same element still delivers the click.
/// </summary>
public class BaseButton : BaseBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public ESound soundButton = ESound.BUTTON;
    public Sprite? normalSprite;
    public Sprite? clickSprite;
    public Vector3 swapOffset = new(0, -6, 0);
    public Vector3 normalScale;
    public readonly Dictionary<Transform, Color> normalColorDic = new();
    public readonly Dictionary<Transform, Vector3> normalChildPos = new();
    public float disableAlphaRatio = 0.6f;
    public bool click;
    public long timeDown;
    /// <summary>
    /// Milliseconds after a press during which GetKeyDown still reports it.
    /// </summary>
    public long deltaTimeDown = 200;
    public bool useScale = true;
    public bool useFade;
    public bool useSwap;
    public bool enableSelect = true;
    public Image? imageButton;
    public readonly List<Image> images = new();
    public readonly List<Text> texts = new();
    public Button? button;
    public readonly List<Transform> childs = new();
    public Action? pointerDown, pointerPress, pointerUp;
    public bool down, up, press;
    public bool isEnable = true;

    protected override void Awake()
    {
        base.Awake();
        button = GetComponent<Button>();
        normalScale = transform.localScale;
        var own = GetComponent<Image>();
        if (own != null)
        {
            normalColorDic[transform] = own.color;
            images.Add(own);
        }
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            // Text is looked for first, so a child with both a Text and an Image is tinted through
            // its Text only. Deeper descendants are not collected and keep their colours.
            var text = child.gameObject.GetComponent<Text>();
            if (text != null)
            {
                normalColorDic[child] = text.color;
                texts.Add(text);
            }
            else
            {
                var img = child.gameObject.GetComponent<Image>();
                if (img != null)
                {
                    normalColorDic[child] = img.color;
                    images.Add(img);
                }
            }
            childs.Add(child);
            // Recorded once: with the sprite swap on, a child moved later jumps back to this
            // position at the next press or release.
            normalChildPos[child] = child.position;
        }
        if (useSwap) imageButton = own;
        // Has to come last, because it tints through the image and text lists filled above.
        SetEnable(isEnable);
    }

    /// <summary>
    /// Without a Button component the element counts as enabled.
    /// </summary>
    private bool Interactable => button == null || button.interactable;

    // A finger coming down on the button both enters and presses it: one press look and one sound.
    private bool _fingerOn;

    public void OnPointerDown(PointerEventData e)
    {
        // Whichever of enter and down arrives first does the press; the other finds the flag set
        // and returns.
        if (_fingerOn) return;
        _fingerOn = true;
        Press();
    }

    // On a touch screen the pointer only enters while the finger is down; a hovering mouse is not a press.
    public void OnPointerEnter(PointerEventData e)
    {
        if (_fingerOn || !Input.GetMouseButton(0)) return;
        _fingerOn = true;
        Press();
    }

    public void OnPointerUp(PointerEventData e)
    {
        _fingerOn = false;
        Release();
    }

    public void OnPointerExit(PointerEventData e)
    {
        // A pointer leaving without having pressed changes nothing; a finger sliding off ends the
        // press look.
        if (!_fingerOn) return;
        _fingerOn = false;
        Release();
    }

    public virtual void Press()
    {
        // Played before the enabled check, so a disabled button still sounds but changes neither
        // look nor flags.
        if (soundButton != ESound.NON) SoundManager.PlaySound(soundButton);
        if (!Interactable) return;
        if (useScale) transform.localScale = normalScale * 1.2f;
        if (useFade) ApplyAlpha(disableAlphaRatio);
        // Without a clickSprite the children stay in place too, even with useSwap on.
        if (useSwap && clickSprite != null)
        {
            if (imageButton != null) imageButton.sprite = clickSprite;
            for (int i = 0; i < childs.Count; i++)
                if (normalChildPos.TryGetValue(childs[i], out var p)) childs[i].position = p + swapOffset;
        }
        pointerDown?.Invoke();
        down = true;
        click = true;
        timeDown = AppUtils.CurrentTimeMiliseconds();
        up = false;
        press = true;
    }

    public virtual void Release()
    {
        if (!Interactable) return;
        if (useScale) transform.localScale = Vector3.One;
        if (useFade) ApplyAlpha(1f);
        if (useSwap && clickSprite != null)
        {
            if (imageButton != null) imageButton.sprite = normalSprite;
            for (int i = 0; i < childs.Count; i++)
                if (normalChildPos.TryGetValue(childs[i], out var p)) childs[i].position = p;
        }
        pointerUp?.Invoke();
        up = true;
        click = false;
        press = false;
        // Runs last so that an unselected button returns to its 0.48 look instead of keeping the
        // full alpha set above.
        SetSelect(enableSelect);
    }

    public void SetEnable(bool enable)
    {
        if (button != null) button.interactable = enable;
        isEnable = enable;
        // SetEnable and SetSelect both tint from the recorded colours, so their factors don't
        // combine and the later call decides the look.
        ApplyAlpha(enable ? 1f : disableAlphaRatio);
    }

    public void SetSelect(bool enable)
    {
        enableSelect = enable;
        ApplyAlpha(enable ? 1f : 0.48f);
    }

    public void AddPointerListener(Action? pointerDown, Action? pointerUp, Action? pointerPress)
    {
        // Replaces all three callbacks despite the name; passing null removes one.
        this.pointerDown = pointerDown;
        this.pointerUp = pointerUp;
        this.pointerPress = pointerPress;
    }

    public bool GetKeyDown()
    {
        if (!down) return false;
        // The flag is used up even when the answer is false. With the default of 200, a press at
        // 1000 ms gives true when polled at 1150, but false at 1250, and later polls stay false
        // until the next press.
        down = false;
        return AppUtils.CurrentTimeMiliseconds() - timeDown < deltaTimeDown;
    }

    public bool GetKeyUp()
    {
        if (!up) return false;
        up = false;
        return true;
    }

    /// <summary>
    /// Not cleared by reading, unlike the two above, so it can be polled each frame while the
    /// button is held.
    /// </summary>
    public bool GetKeyPress() => press;

    public Color GetNormalColor(Transform t) => normalColorDic.TryGetValue(t, out var c) ? c : Color.White;

    // Every look starts again from the recorded colours, so factors never compound.
    private void ApplyAlpha(float factor)
    {
        for (int i = 0; i < images.Count; i++)
        {
            var c = GetNormalColor(images[i].transform);
            // A recorded alpha of 0.5 becomes 0.3 at factor 0.6 and returns to 0.5 at factor 1.
            images[i].color = c.WithAlpha(c.a * factor);
        }
        for (int i = 0; i < texts.Count; i++)
        {
            var c = GetNormalColor(texts[i].transform);
            texts[i].color = c.WithAlpha(c.a * factor);
        }
    }
}

using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// A dialog view: shows a data object, opens its panel with a 0.3 s scale-in and closes it with a
/// 0.2 s scale-out, then removes itself. <see cref="Init"/> runs once the panel is fully open.
/// </summary>
public abstract class BaseDialog<TData, [System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] TView>
    : SingletonPrefab<TView>, IDialogView<TData>, IDialogBackdrop
    where TData : AbstractDialogData
    where TView : BaseDialog<TData, TView>
{
    public TData? data;
    /// <summary>The inner panel the animations scale (layout-set; may be absent).</summary>
    public GameObject? dialog;
    /// <summary>The dimmed backdrop behind the panel (layout-set; may be absent).</summary>
    public Button? btnFade;
    public bool closing;
    public TweenHandle? tweenerClose;

    public void SetBackdrop(Button backdrop) => btnFade = backdrop;

    public virtual void Prepare() { }

    public abstract void Init();

    protected override void Awake()
    {
        base.Awake();
        btnFade?.onClick.AddListener(OnCloseClick);
    }

    public virtual void OnCloseClick() { }

    public virtual void ShowDialog(TData d)
    {
        dialog?.SetActive(true);
        closing = false;
        gameObject.SetActive(true);
        transform.localRotation = Quaternion.Identity;
        if (tweenerClose is TweenHandle running)
        {
            running.Kill();
            tweenerClose = null;
        }
        data = d;
        Prepare();
        if (closing) return;
        var rt = GetComponent<RectTransform>();
        rt?.Stretch();
        if (dialog == null || data.ignoreEffectOpen)
        {
            Init();
            return;
        }
        dialog.transform.localScale = Vector3.Zero;
        var world = gameObject.World!;
        world.Tweens.ScaleTo(dialog.transform, Vector3.One, 0.3f, DialogEase, Init, unscaled: true);
    }

    /// <summary>The open and close animations' easing (our choice: a soft pop).</summary>
    protected virtual Ease DialogEase => Ease.OutBack;

    public virtual void Close()
    {
        closing = true;
        if (data != null)
        {
            if (data.ignoreClose) return;
            // A failing or absent close callback never keeps a dialog open; what it threw is logged.
            try { data.OnDestroy?.Invoke(); }
            catch (Exception ex) { AppUtils.LogError($"{GetType().Name}: its close callback failed: {ex}"); }
        }
        if (dialog == null || (data != null && data.ignoreEffectClose))
        {
            Destroy(gameObject);
        }
        else
        {
            dialog.transform.localScale = Vector3.One;
            var go = gameObject;
            tweenerClose = go.World!.Tweens.ScaleTo(dialog.transform, Vector3.Zero, 0.2f, Ease.InBack, () => Destroy(go), unscaled: true);
        }
        closing = false;
    }

    /// <summary>True on the frame the back key goes down, or while the menu key is held.</summary>
    protected static bool BackKey() => Input.BackPressed || Input.MenuHeld;
}

using System.Collections;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>A short message that shows at once and closes by itself after a time that grows with its length.</summary>
public sealed class Toast : AbstractDialogData
{
    public float fixTime;
    public string content;

    public Toast(string content, float fixTime = 0)
    {
        this.content = content;
        this.fixTime = fixTime;
    }

    public override void ShowDialog()
    {
        ignoreEffectOpen = true;
        ToastPrefab.Instance.ShowDialog(this);
    }

    /// <summary>Takes the toast away, whatever it shows.</summary>
    public static void Close()
    {
        if (ToastPrefab.IsAwake) ToastPrefab.Instance.Close();
    }

    /// <summary>Seconds before the close starts, without the extra half second.</summary>
    public static float ShowTime(Toast t) => t.fixTime != 0 ? t.fixTime : Math.Clamp(0.06f * t.content.Length, 2f, 5f);
}

[Prefab("Prefabs/Toast", 100, "ui")]
public sealed class ToastPrefab : BaseDialog<Toast, ToastPrefab>
{
    public Text? textContent;
    private ScheduleHandle _hide;

    public override void Prepare()
    {
        _hide.Cancel();
        if (textContent != null) textContent.text = data!.content;
    }

    public override void Init()
    {
        _hide = StartCoroutine(HideStep());
    }

    private IEnumerator HideStep()
    {
        yield return new WaitForSecondsRealtime(Toast.ShowTime(data!));
        yield return new WaitForSecondsRealtime(0.5f);
        Close();
    }
}

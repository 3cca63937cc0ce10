/*
 * Asks a question and reports the answer through a callback: 0 for OK, 1 for cancel. DialogConfirm
 * carries the texts, the mode and the callback; DialogConfirmPrefab copies them to the screen in
 * Prepare and wires the buttons in Init.
 */
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>A question with OK and, unless in notify mode, CANCEL; answers 0 or 1.</summary>
public sealed class DialogConfirm : AbstractDialogData
{
    public string content;
    public string textOk;
    public string textCancel;
    public bool notifyMode;

    public DialogConfirm(string content, Action<int?>? callbackAction) : this(content, "OK", "CANCEL", callbackAction) { }

    public DialogConfirm(string content, string textOk, string textCancel, Action<int?>? callbackAction)
    {
        this.content = content;
        this.textOk = textOk;
        this.textCancel = textCancel;
        notifyMode = false;
        this.callbackAction = callbackAction;
    }

    /// <summary>
    /// Returns the same object so that it can be chained before Show; Prepare reads the mode, so a
    /// later change has no effect on a dialog already prepared.
    /// </summary>
    public DialogConfirm SetNotifyMode(bool notifyMode)
    {
        this.notifyMode = notifyMode;
        return this;
    }

    public override void ShowDialog() => DialogConfirmPrefab.Instance.ShowDialog(this);
}

[Prefab("Prefabs/DialogConfirm", 100, "ui")]
public sealed class DialogConfirmPrefab : BaseDialog<DialogConfirm, DialogConfirmPrefab>
{
    public Button? btnOk;
    public Button? btnCancel;
    public Text? textContent;
    public Text? textOk;
    public Text? textCancel;

    public override void Prepare()
    {
        var d = data!;
        if (textContent != null) textContent.text = d.content.ToUpperInvariant();
        if (textOk != null) textOk.text = d.textOk.ToUpperInvariant();
        if (textCancel != null) textCancel.text = d.textCancel.ToUpperInvariant();
        // Set in both directions, so a notice does not leave the button hidden if the same dialog
        // object shows a question next.
        btnCancel?.gameObject.SetActive(!d.notifyMode);
        btnOk?.gameObject.SetActive(true);
    }

    public override void Init()
    {
        // Cleared before adding, as a repeated Init on the same object would otherwise invoke the
        // callback twice per tap.
        btnOk?.onClick.RemoveAllListeners();
        btnCancel?.onClick.RemoveAllListeners();
        btnOk?.onClick.AddListener(OnOkClick);
        btnCancel?.onClick.AddListener(OnCancelClick);
    }

    public void OnOkClick()
    {
        data?.callbackAction?.Invoke(0);
        Close();
    }

    public void OnCancelClick()
    {
        data?.callbackAction?.Invoke(1);
        Close();
    }

    protected override void Update()
    {
        // Also holds in notify mode: the back key answers 1 although the cancel button is hidden.
        if (BackKey()) OnCancelClick();
    }
}

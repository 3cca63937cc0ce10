/*
 * Shows dialogs by two routes that share currentDialog. The _ShowDialog coroutine waits out a
 * scene change, then opens the dialog directly or leaves it to CheckAndShow, which opens the head
 * of listDialog while currentDialog is null. ShowDialog bypasses that list, opens through the
 * dispatcher and, unlike the queued route, maintains isShowingDialog.
 */
using System.Collections;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>A queue that shows dialogs one at a time, waiting out scene changes.</summary>
public sealed class DialogService : Singleton<DialogService>
{
    public readonly List<AbstractDialogData> listDialog = new();
    public AbstractDialogData? currentDialog;
    public bool isShowingDialog;

    public override void Init() { }

    public IEnumerator _ShowDialog(AbstractDialogData dialog)
    {
        if (dialog.IsShowAlway())
        {
            while (MySceneManager.Instance?.isChangeScene == true) yield return null;
            dialog.ShowDialog();
            dialog.OnDestroy = () => { };
        }
        else
        {
            listDialog.Add(dialog);
            while (MySceneManager.Instance?.isChangeScene == true) yield return null;
            CheckAndShow();
        }
    }

    public void CheckAndShow()
    {
        // A non-null currentDialog means busy. With A and B queued, B's call returns here, and B
        // opens once A has closed and the 0.3 delay has run.
        if (currentDialog != null || listDialog.Count == 0) return;
        currentDialog = listDialog[0];
        currentDialog.ShowDialog();
        currentDialog.OnDestroy = () =>
        {
            // The open dialog stays at index 0 until it closes; ClearDialog may have emptied the
            // list by then, hence the count check.
            if (listDialog.Count > 0) listDialog.RemoveAt(0);
            currentDialog = null;
            DelayToCallFunc(0.3f, CheckAndShow);
        };
    }

    /// <summary>Safe from any thread: the dialog is shown on the game thread.</summary>
    public void ShowDialog(AbstractDialogData dialog)
    {
        currentDialog = dialog;
        isShowingDialog = true;
        MainThreadDispatcher.Enqueue(() =>
        {
            var cur = currentDialog;
            if (cur == null) return;
            AppUtils.Log("currentDialog.ShowDialog: " + cur.GetType().Name);
            cur.ShowDialog();
            cur.OnDestroy = () =>
            {
                // Compares types, so the flag stays set if a dialog of another type has since
                // become current.
                if (currentDialog != null && cur.GetType() == currentDialog.GetType())
                {
                    isShowingDialog = false;
                    AppUtils.Log("currentDialog.OnDestroy: " + currentDialog.GetType().Name);
                }
            };
            isShowingDialog = true;
        });
    }

    public void ClearDialog()
    {
        listDialog.Clear();
        currentDialog = null;
    }

    public bool IsShowing(AbstractDialogData dialog) => ReferenceEquals(currentDialog, dialog);

    public bool ShowingDialog() => isShowingDialog;

    public void SetShowingDialog(bool show) => isShowingDialog = show;
}

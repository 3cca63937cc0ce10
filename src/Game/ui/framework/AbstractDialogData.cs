using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// What a caller hands to a dialog: its content and where the answer goes. The data object picks
/// its view; <see cref="Show"/> is the usual way in.
/// </summary>
public abstract class AbstractDialogData
{
    public bool ignoreEffectOpen;
    public bool ignoreEffectClose;
    public bool ignoreClose;
    private Action<int?>? _callbackAction;
    private Action? _onDestroy;

    /// <summary>The dialog's result: 0 confirmed or closed, 1 cancelled (each dialog says what it sends).</summary>
    public virtual Action<int?>? callbackAction { get => _callbackAction; set => _callbackAction = value; }

    /// <summary>Called by the view when it closes.</summary>
    public virtual Action? OnDestroy { get => _onDestroy; set => _onDestroy = value; }

    /// <summary>Hands this object to its view.</summary>
    public abstract void ShowDialog();

    public virtual bool IsShowAlway() => true;

    public virtual bool IsPlaySound() => false;

    public virtual void Show()
    {
        OnDestroy = () =>
        {
            DialogManager.showingDialog = false;
            DialogManager.currentDialog = "";
        };
        DialogManager.showingDialog = true;
        DialogManager.currentDialog = GetType().Name;
        ShowDialog();
    }

    public AbstractDialogData IgnoreEffectClose()
    {
        ignoreEffectClose = true;
        return this;
    }

    public AbstractDialogData IgnoreEffectOpen()
    {
        ignoreEffectOpen = true;
        return this;
    }

    public AbstractDialogData IgnoreClose()
    {
        ignoreClose = true;
        return this;
    }
}

/// <summary>The dialog opened last through <see cref="AbstractDialogData.Show"/>.</summary>
public static class DialogManager
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public bool showingDialog;
        public string currentDialog = "";
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    public static bool showingDialog { get => _run.Value.showingDialog; set => _run.Value.showingDialog = value; }
    public static string currentDialog { get => _run.Value.currentDialog; set => _run.Value.currentDialog = value; }
}

public interface IDialogView<in TData> where TData : AbstractDialogData
{
    void ShowDialog(TData data);
}

/// <summary>Names the layout a view is built from and where it goes among the canvas's children.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PrefabAttribute : Attribute
{
    public PrefabAttribute(string name, int siblingIndex, string assetbundle)
    {
        this.name = name;
        this.siblingIndex = siblingIndex;
        this.assetbundle = assetbundle;
    }

    public string name { get; }
    public int siblingIndex { get; }
    /// <summary>Carried for the record; views always come from the built-in layouts.</summary>
    public string assetbundle { get; }
}

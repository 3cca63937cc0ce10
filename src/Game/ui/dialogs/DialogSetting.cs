/*
 * Lets the player flip sound and music, with SoundManager holding the state and the two ticks only
 * mirroring it. The data object carries no content and hands itself to the view, whose Prepare
 * copies both flags into the ticks at each opening. A click writes the opposite flag and then
 * reads it back, so the tick shows what SoundManager holds.
 */
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Sound and music switches and the version.</summary>
public sealed class DialogSetting : AbstractDialogData
{
    public override void ShowDialog() => DialogSettingPrefab.Instance.ShowDialog(this);
}

[Prefab("Prefabs/DialogSetting", 100, "ui")]
public sealed class DialogSettingPrefab : BaseDialog<DialogSetting, DialogSettingPrefab>
{
    public Button? btnClose, btnSound, btnMusic;
    public GameObject? tickSound, tickMusic;
    public Text? textVersion;

    protected override void Awake()
    {
        base.Awake();
        btnClose?.onClick.AddListener(OnCloseClick);
        btnSound?.onClick.AddListener(OnSoundClick);
        btnMusic?.onClick.AddListener(OnMusicClick);
        if (textVersion != null) textVersion.text = "Version " + VersionText();
    }

    /// <summary>The program's version as its assembly states it.</summary>
    public static string VersionText()
    {
        var v = typeof(DialogSettingPrefab).Assembly.GetName().Version;
        return v == null ? Application.version : v.ToString(3);
    }

    public override void Prepare()
    {
        tickSound?.SetActive(SoundManager.onSound);
        tickMusic?.SetActive(SoundManager.onMusic);
    }

    public void OnSoundClick()
    {
        SoundManager.SetOnSound(!SoundManager.onSound);
        tickSound?.SetActive(SoundManager.onSound);
    }

    public void OnMusicClick()
    {
        SoundManager.SetOnMusic(!SoundManager.onMusic);
        tickMusic?.SetActive(SoundManager.onMusic);
    }

    public override void OnCloseClick() => Close();

    public override void Init() { }

    protected override void Update()
    {
        if (BackKey()) OnCloseClick();
    }
}

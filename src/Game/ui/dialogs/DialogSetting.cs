/*
 * Shows the sound, music, full-screen, recording and volume settings and changes them on the spot;
 * there is no confirm step. DialogSetting carries no values of its own, so DialogSettingPrefab
 * reads everything from SoundManager, Display and AntiCheatPref. Prepare draws that state, and
 * each click handler writes a setting and then reads it back to redraw its tick or label. Awake
 * must have wired the buttons before a click can do anything.
 */
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>Sound and music switches, full screen, recording every match, the master volume, and the version.</summary>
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
    // Desktop additions: full screen and the master volume.
    public Button? btnFullScreen, btnVolumeDown, btnVolumeUp;
    public GameObject? tickFullScreen;
    public Text? textVolume;
    /// <summary>Every match is recorded into the data folder's replays (off at first).</summary>
    public Button? btnRecord;
    public GameObject? tickRecord;

    protected override void Awake()
    {
        // The buttons are wired here and not in Prepare, because a listener added again on a later
        // opening would make one click flip a switch twice and leave it unchanged.
        base.Awake();
        btnClose?.onClick.AddListener(OnCloseClick);
        btnSound?.onClick.AddListener(OnSoundClick);
        btnMusic?.onClick.AddListener(OnMusicClick);
        btnFullScreen?.onClick.AddListener(OnFullScreenClick);
        btnRecord?.onClick.AddListener(OnRecordClick);
        btnVolumeDown?.onClick.AddListener(() => StepVolume(-SoundManager.VOLUME_STEP));
        btnVolumeUp?.onClick.AddListener(() => StepVolume(SoundManager.VOLUME_STEP));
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
        tickFullScreen?.SetActive(Display.fullScreen);
        tickRecord?.SetActive(RecordsEveryMatch);
        ShowVolume();
    }

    /// <summary>
    /// A preference that was never written reads as 0, which is off. Exactly 1 means on, so a
    /// stored 2 also counts as off and the next click writes 1.
    /// </summary>
    private static bool RecordsEveryMatch => AntiCheatPref.GetInt(ReplaySession.PREF_RECORD_MATCHES, 0) == 1;

    /// <summary>Switches recording every match; it takes effect from the next arena built.</summary>
    public void OnRecordClick()
    {
        AntiCheatPref.SetInt(ReplaySession.PREF_RECORD_MATCHES, RecordsEveryMatch ? 0 : 1);
        tickRecord?.SetActive(RecordsEveryMatch);
    }

    public void OnFullScreenClick()
    {
        Display.fullScreen = !Display.fullScreen;
        tickFullScreen?.SetActive(Display.fullScreen);
    }

    public void StepVolume(int step)
    {
        // The label and buttons are redrawn from the stored volume and not from this sum, so they
        // follow whatever SetMasterVolume kept.
        SoundManager.SetMasterVolume(SoundManager.masterVolume + step);
        ShowVolume();
    }

    private void ShowVolume()
    {
        if (textVolume != null) textVolume.text = SoundManager.masterVolume + "%";
        // The button that leads past an end is disabled: at 0 only up works, at 100 only down, and
        // at 50 both do.
        btnVolumeDown?.GetComponent<BaseButton>()?.SetEnable(SoundManager.masterVolume > 0);
        btnVolumeUp?.GetComponent<BaseButton>()?.SetEnable(SoundManager.masterVolume < 100);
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
        // F11 may switch the mode while the dialog is open.
        if (tickFullScreen != null && tickFullScreen.activeSelf != Display.fullScreen) tickFullScreen.SetActive(Display.fullScreen);
        if (BackKey()) OnCloseClick();
    }
}

using System.Numerics;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// A live 3D picture inside a layout: a small stage far below the arena with its own camera drawing
/// into a texture that a raw image shows. Textures are shared per purpose, so reopening costs nothing.
/// </summary>
public static class LivePreview
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public Dictionary<string, RenderTexture> _textures = new();
        public int _slot;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    private static Dictionary<string, RenderTexture> _textures { get => _run.Value._textures; set => _run.Value._textures = value; }
    private static int _slot { get => _run.Value._slot; set => _run.Value._slot = value; }

    public static RawImage Create(Transform uiParent, Transform stageParent, string key, Vector2 size, Vector2 pos, Action<Transform> build, out Transform stage)
    {
        var go = UiKit.Node(uiParent, "Preview", size, pos);
        var raw = go.AddComponent<RawImage>();
        raw.raycastTarget = false;
        int px = (int)MathF.Round(size.X), py = (int)MathF.Round(size.Y);
        if (!_textures.TryGetValue(key, out var rt) || rt.width != px || rt.height != py)
            _textures[key] = rt = new RenderTexture(px, py);
        raw.texture = rt;

        var stageGo = new GameObject("PreviewStage", stageParent);
        _slot = (_slot + 1) % 16;
        stageGo.transform.localPosition = new Vector3(200 + _slot * 20f, -1000f, 0);
        build(stageGo.transform);
        stageGo.SetLayerRecursively(ModelStages.PREVIEW);
        var cam = stageGo.GetComponentInChildren<Camera>();
        if (cam != null) cam.targetTexture = rt;
        stage = stageGo.transform;
        return raw;
    }
}

/// <summary>Turns its object slowly, so a preview model shows its sides.</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 40f;
    public float swing = 35f;
    private float _t;
    private float _base;

    protected override void Start() => _base = transform.localEulerAngles.Y;

    protected override void Update()
    {
        _t = MathX.AdvancePhase(_t, Time.unscaledDeltaTime, degreesPerSecond != 0 ? 360f / MathF.Abs(degreesPerSecond) : 0);
        transform.localRotation = MathX.Euler(0, _base + MathF.Sin(_t * degreesPerSecond * MathX.Deg2Rad) * swing, 0);
    }
}

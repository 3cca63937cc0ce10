using System.Collections;
using System.Globalization;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Downloads the bundles named by the remote configuration, lets the bundle cache keep them between runs,
/// refreshes the cache when a bundle's published CRC changes, opens enciphered bundles, and serves assets
/// out of the loaded bundles by name. The routines run on the manager object, one step per frame.
/// </summary>
public class AssetBundleManager : BaseBehaviour
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public bool initialized;
        public string baseURL = "";
        public Dictionary<string, Bundle>? bundleDic;
        public AssetBundleManager? instance;
        public int fileIndex;
        public uint ver = 1;
        public Func<BundleCache> cache = () => BundleCache.Shared;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    public const string CRYPTO_SIGN = "____cryptosign____";
    /// <summary>Plain-store key (not the scrambled store) of the last CRC seen for a bundle.</summary>
    public const string VERSION_CACHE_KEY = "km_assetbundleversioncache_";

    public static bool initialized { get => _run.Value.initialized; set => _run.Value.initialized = value; }
    public static string baseURL { get => _run.Value.baseURL; set => _run.Value.baseURL = value; }
    public static Dictionary<string, Bundle>? bundleDic { get => _run.Value.bundleDic; set => _run.Value.bundleDic = value; }
    public static AssetBundleManager? instance { get => _run.Value.instance; set => _run.Value.instance = value; }
    public static int fileIndex { get => _run.Value.fileIndex; set => _run.Value.fileIndex = value; }
    public static uint ver { get => _run.Value.ver; set => _run.Value.ver = value; }

    /// <summary>The cache the downloads go through; the data folder's unless a test puts another here.</summary>
    internal static Func<BundleCache> cache { get => _run.Value.cache; set => _run.Value.cache = value; }

    public static bool Initialized
    {
        get
        {
            if (!initialized && string.IsNullOrEmpty(baseURL)) Log.Warn("AssetBundleManager has not been Initialized.");
            return initialized;
        }
    }

    public static string AssetBundleDirectoryURL
    {
        get => baseURL;
        set => baseURL = value;
    }

    public static void Initialize(string url, uint version)
    {
        if (initialized)
        {
            Log.Info("Has initialized.");
            return;
        }
        if (instance.Alive()) GameObject.Destroy(instance.gameObject);
        instance = null;
        if (World.Current != null)
        {
            var go = new GameObject("AssetBundleManager");
            instance = go.AddComponent<AssetBundleManager>();
            GameObject.DontDestroyOnLoad(go);
        }
        initialized = true;
        baseURL = url;
        ver = version;
        Log.Info("AssetBundleManager: " + url);
        bundleDic ??= new Dictionary<string, Bundle>();
    }

    public static void DownloadAssetBundle(string[] names, Action<float, int, bool, string?> progress)
    {
        if (!initialized || !instance.Alive()) return;
        instance.StartCoroutine(DownloadRoutine(names, progress));
    }

    public static void DownloadAssetBundle(string name, Action<float, int, bool, string?> progress) => DownloadAssetBundle([name], progress);

    public static void LoadAssetBundle(string[] names, Action<bool, string?> completion)
    {
        if (!initialized || !instance.Alive()) return;
        instance.StartCoroutine(LoadRoutine(names, completion));
    }

    public static void LoadAssetBundle(string name, Action<bool, string?> completion) => LoadAssetBundle([name], completion);

    /// <summary>The named asset of a loaded bundle (<see cref="TextAsset"/>, text or bytes); nothing when it is not there.</summary>
    public static T? GetAsset<T>(string bundleName, string assetName) where T : class
    {
        if (!initialized) return null;
        if (bundleDic == null)
        {
            Log.Error(NotLoaded(bundleName, assetName));
            return null;
        }
        if (bundleDic.TryGetValue(bundleName, out var bundle)) return bundle.LoadAsset<T>(assetName);
        Log.Info(NotLoaded(bundleName, assetName));
        return null;
    }

    public static void GetAssetAsync<T>(string bundleName, string assetName, Action<T?, bool> callback) where T : class
    {
        if (!initialized) return;
        if (bundleDic == null || !bundleDic.TryGetValue(bundleName, out var bundle) || !instance.Alive())
        {
            callback(null, false);
            return;
        }
        instance.StartCoroutine(AssetRoutine(bundle, assetName, callback));
    }

    public static string[]? GetAllAssetBundleName()
    {
        if (!initialized) return null;
        if (bundleDic == null)
        {
            Log.Error("It has not been initialized. Please be call Initialize() in advance.");
            return null;
        }
        return [.. bundleDic.Keys];
    }

    /// <summary>Unloads every bundle; what was already taken out of them stays valid.</summary>
    public static void Unload()
    {
        if (bundleDic == null) return;
        foreach (var b in bundleDic.Values) b.Unload();
        bundleDic.Clear();
    }

    public static void Unload(string bundleName)
    {
        if (bundleDic == null || !bundleDic.Remove(bundleName, out var b)) return;
        b.Unload();
    }

    private static string NotLoaded(string bundleName, string assetName) =>
        "Could not load " + assetName + ". because " + bundleName + " has not loaded.";

    /// <summary>"?" or "&amp;" (when the address already holds a query), then "t=" and the local time, so no proxy serves a stale copy.</summary>
    internal static string WithTimeQuery(string address) =>
        address + (address.Contains('?') ? "&" : "?") + "t=" + AppUtils.Clock.GetLocalNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    private static IEnumerator DownloadRoutine(string[] names, Action<float, int, bool, string?> progress)
    {
        var bundles = cache();
        while (!bundles.ready) yield return null;
        fileIndex = 0;
        if (names == null || names.Length == 0) yield break;
        while (true)
        {
            string name = names[fileIndex];
            string url = WithTimeQuery(baseURL + name);
            string manifestURL = WithTimeQuery(baseURL + name + ".manifest");

            var manifest = TextRequest.Get(manifestURL);
            while (!manifest.isDone) yield return null;

            uint crc = 0, previousCrc = 0;
            string? newCrcKey = null;
            if (manifest.error == null)
            {
                if (!TryReadCrc(manifest.text ?? "", out crc))
                {
                    // The original stopped here on a parse failure with nothing reported; we say why and report it,
                    // so whoever waits on the download learns it is over.
                    string why = "[" + name + ".manifest] holds no \"CRC: \" line with a decimal number; the bundle is not fetched. Host: " + manifestURL;
                    Log.Warn(why);
                    progress(0, fileIndex, false, why);
                    yield break;
                }
                string k = VERSION_CACHE_KEY + name;
                var store = Preferences.Store;
                string latest = crc.ToString(CultureInfo.InvariantCulture);
                if (store.HasKey(k))
                {
                    string old = store.GetString(k) ?? "";
                    // The cached copy stays until the new one is in: a manifest with a wrong CRC must not cost
                    // the player the levels already downloaded. The cache drops older copies once it stores a new one.
                    if (old != latest)
                    {
                        newCrcKey = k;
                        _ = uint.TryParse(old, NumberStyles.None, CultureInfo.InvariantCulture, out previousCrc);
                    }
                    Log.Info("[" + name + ".manifest] \nLatest CRC : " + latest + "  Current CRC: " + old);
                }
                else
                {
                    store.SetString(k, latest);
                }
            }
            else
            {
                Log.Info(name + ".manifest has not found. Error: " + manifest.error + ", Host: " + manifestURL);
                crc = 0;
            }

            var request = bundles.GetAssetBundle(url, name, ver, crc);
            // Read once per frame: the transfer finishes on another thread. Its error is said once it is done, below:
            // read here it could be one the cached copy is about to make good.
            for (float p = request.progress; p < 1f; p = request.progress)
            {
                progress(p > 0 ? p : 0, fileIndex, false, null);
                yield return null;
            }

            Bundle bundle;
            if (request.error != null)
            {
                string error = request.error;
                request.Dispose();
                var kept = previousCrc != 0 ? bundles.TryCached(name, ver, previousCrc) : null;
                if (kept == null)
                {
                    progress(0, fileIndex, false, error);
                    Log.Warn(error);
                    Log.Warn("WWW download had an error:" + error + ", url=" + url);
                    yield break;
                }
                Log.Warn("[" + name + "] the new copy could not be had (" + error + "); playing the cached one (CRC " + previousCrc.ToString(CultureInfo.InvariantCulture) + ").");
                bundle = kept;
            }
            else
            {
                bundle = request.bundle!;
                request.Dispose();
                if (newCrcKey != null) Preferences.Store.SetString(newCrcKey, crc.ToString(CultureInfo.InvariantCulture));
            }
            if (bundle.Contains(CRYPTO_SIGN + bundle.name))
            {
                string? failure = null;
                var job = Task.Run(() => Decipher(bundle, out failure));
                while (!job.IsCompleted) yield return null;
#pragma warning disable RS0030 // the job has completed (waited for above, a frame at a time): reading it does not block
                var deciphered = job.Result;
#pragma warning restore RS0030
                if (deciphered == null)
                {
                    string error = "[" + name + "] cannot be deciphered: " + failure;
                    progress(0, fileIndex, false, error);
                    Log.Warn(error);
                    yield break;
                }
                bundle = deciphered;
                yield return null;
            }

            bundleDic ??= new Dictionary<string, Bundle>();
            if (bundleDic.Remove(name, out var previous)) previous.Unload();
            bundleDic.Add(name, bundle);

            fileIndex += 1;
            if (fileIndex >= names.Length)
            {
                progress(1, fileIndex, true, null);
                yield break;
            }
        }
    }

    /// <summary>The number after the first "CRC: ", up to the next line feed.</summary>
    internal static bool TryReadCrc(string manifest, out uint crc)
    {
        crc = 0;
        int at = manifest.IndexOf("CRC: ", StringComparison.Ordinal);
        if (at < 0) return false;
        int start = at + 5;
        int end = manifest.IndexOf('\n', start);
        var number = end < 0 ? manifest.AsSpan(start) : manifest.AsSpan(start, end - start);
        return uint.TryParse(number, NumberStyles.None | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out crc);
    }

    /// <summary>
    /// The inner bundle of an enciphered one (the outer is unloaded), the outer itself when it has no inner
    /// asset, or null with the reason when the inner bytes do not open. Runs off the game thread.
    /// </summary>
    private static Bundle? Decipher(Bundle outer, out string? failure)
    {
        failure = null;
        var inner = outer.LoadAsset<TextAsset>(outer.name);
        if (inner == null)
        {
            Log.Info("[" + outer.name + "] inner asset is Null.");
            return outer;
        }
        outer.Unload();
        try
        {
            var plain = AESCryption.Decryption(inner.bytes);
            // About one wrong key in 256 passes the padding check; the bundle reader catches what comes out.
            var opened = Bundle.LoadFromMemory(plain, outer.name);
            Log.Info("[" + opened.name + "] is decryped.");
            return opened;
        }
        catch (System.Security.Cryptography.CryptographicException ex)
        {
            failure = ex.Message;
        }
        catch (BundleException ex)
        {
            failure = "it deciphers to something that is not a bundle (wrong password or salt?): " + ex.Message;
        }
        return null;
    }

    private static IEnumerator LoadRoutine(string[] names, Action<bool, string?> completion)
    {
        var bundles = cache();
        while (!bundles.ready) yield return null;
        for (int i = 0; i < names.Length; i++)
        {
            string name = names[i];
            if (bundleDic != null && bundleDic.ContainsKey(name)) continue;
            var request = BundleRequest.Get(baseURL + name, name);
            while (!request.isDone) yield return null;
            if (request.error != null)
            {
                string error = request.error;
                completion(false, error);
                request.Dispose();
                Log.Warn("error : " + error);
                yield break;
            }
            bundleDic ??= new Dictionary<string, Bundle>();
            bundleDic[name] = request.bundle!;
            request.Dispose();
        }
        completion(true, null);
    }

    private static IEnumerator AssetRoutine<T>(Bundle bundle, string assetName, Action<T?, bool> callback) where T : class
    {
        var request = bundle.LoadAssetAsync<T>(assetName);
        yield return request;
        callback(request.asset as T, true);
    }

    /// <summary>Stops the downloads, unloads the bundles and lets go of everything this run kept here.</summary>
    internal static void Release()
    {
        if (instance.Alive()) GameObject.Destroy(instance.gameObject);
        if (bundleDic != null) foreach (var b in bundleDic.Values) b.Unload();
        _run.Reset();
    }
}

using System.Collections;
using System.Globalization;
using Engine;
using Game.Core;
using Game.Services;

namespace Game.Core;

/// <summary>
/// Loads the platform's bundle manifest and every bundle it lists at start, dependencies first, keeps
/// them for the process and answers asset loads by bundle path and asset name. It is the world's asset
/// provider, so <see cref="Assets.Load{T}"/> reads the same bundles.
/// </summary>
public class AssetbundleModule : IModule, IAssetProvider
{
    public delegate void LoadABHeadFileCallback();
    public delegate void LoadAssetCallback(object? asset);
    public delegate void LoadStreamingAssetsCallback<T>(T value);

    /// <summary>Build-target names; a value's name is a platform folder name.</summary>
    public enum EBuildingTarget
    {
        NoTarget = -2, iPhone = -1, BB10 = -1, MetroPlayer = -1, StandaloneOSX = 2, StandaloneOSXUniversal = 3,
        StandaloneOSXIntel = 4, StandaloneWindows = 5, WebPlayer = 6, WebPlayerStreamed = 7, iOS = 9, PS3 = 10,
        XBOX360 = 11, Android = 13, StandaloneLinux = 17, StandaloneWindows64 = 19, WebGL = 20, WSAPlayer = 21,
        StandaloneLinux64 = 24, StandaloneLinuxUniversal = 25, WP8Player = 26, StandaloneOSXIntel64 = 27,
        BlackBerry = 28, Tizen = 29, PSP2 = 30, PS4 = 31, PSM = 32, XboxOne = 33, SamsungTV = 34, N3DS = 35,
        WiiU = 36, tvOS = 37, Switch = 38, Lumin = 39,
    }

    /// <summary>One asset being loaded by request; done once polled after its load.</summary>
    public sealed class AssetRequest : IAsyncOperation
    {
        internal Func<object?>? Load;
        public object? asset { get; private set; }
        public bool IsDone
        {
            get
            {
                if (Load is null) return true;
                var load = Load;
                Load = null;
                asset = load();
                return true;
            }
        }
    }

    public sealed class AssetbundleLoadReqInfo
    {
        public AssetBundle assetbundle = null!;
        public string assetName = string.Empty;
        public AssetRequest assetReq = null!;
        public event LoadAssetCallback? callbacks;
        internal void Invoke(object? asset) => callbacks?.Invoke(asset);
    }

    public readonly List<AssetRequest> AssetbundleReqList = new();
    public readonly Dictionary<AssetBundle, List<AssetbundleLoadReqInfo>> AssetBundleReqDict = new();
    public Routine? StartupRoutine { get; private set; }
    public Routine? WatcherRoutine { get; private set; }
    public Routine? AfterBundlesRoutine { get; private set; }
    private string _currentPlatformName = string.Empty;
    public AssetBundleManifest? GameManifest { get; private set; }
    private string _currentPlatformABPath = string.Empty;
    public readonly Dictionary<string, AssetBundle?> AssetBundleDict = new(StringComparer.Ordinal);
    public bool ifAssetBundleLoaded { get; private set; }
    /// <summary>The profile was read without a fault in the completion step (also when nothing owns a profile).</summary>
    public bool ifPlayerDataLoaded { get; private set; }
    public bool ifStarted { get; private set; }

    /// <summary>
    /// The completion step's profile work: loads the profile, counts this game start, saves, and returns the
    /// new count of starts. Tests stand in their own; null counts nothing.
    /// </summary>
    private static readonly WorldLocal<Func<int>?> s_CountGameStartLocal = new(() => DefaultCountGameStart);
    public static Func<int>? CountGameStart { get => s_CountGameStartLocal.Value; set => s_CountGameStartLocal.Value = value; }

    /// <summary>Writes the profile to its file (the loading screen calls it); null saves nothing.</summary>
    private static readonly WorldLocal<Action?> s_SaveProfileLocal = new(() => DefaultSaveProfile);
    public static Action? SaveProfile { get => s_SaveProfileLocal.Value; set => s_SaveProfileLocal.Value = value; }

    private static int DefaultCountGameStart() => UpperLayers.Profile?.Invoke().CountGameStart() ?? 0;

    private static void DefaultSaveProfile() => UpperLayers.Profile?.Invoke().Save();

    /// <summary>Shows the rating prompt (on the second start).</summary>
    private static readonly WorldLocal<Action> s_ShowRatingPromptLocal = new(() => RoutineUtils.ShowHighPraise);
    public static Action ShowRatingPrompt { get => s_ShowRatingPromptLocal.Value; set => s_ShowRatingPromptLocal.Value = value; }

    // What answered asset loads before this module; it still answers for bundles this module has not
    // loaded (yet), so assets loaded while the start-up load runs keep working.
    private readonly IAssetProvider? _before;

    public AssetbundleModule()
    {
        if (!World.HasCurrent) return;
        _before = Assets.Provider is AssetbundleModule ? null : Assets.Provider;
        Assets.Provider = this;
    }

    public string CurrentPlatformName
    {
        get
        {
            if (_currentPlatformName.Length == 0) _currentPlatformName = Application.PlatformFolderName;
            return _currentPlatformName;
        }
    }

    public string CurrentPlatformABPath
    {
        get
        {
            if (_currentPlatformABPath.Length == 0) _currentPlatformABPath = Path.Combine(Application.StreamingAssetsPath, CurrentPlatformName);
            return _currentPlatformABPath;
        }
    }

    public void Start()
    {
        ifStarted = false;
        Init(OnBundlesLoaded);
    }

    public void Update() { }
    public void OnGUI() { }
    public void LateUpdate() { }

    public void Init(LoadABHeadFileCallback? callback)
    {
        ifAssetBundleLoaded = false;
        ifPlayerDataLoaded = false;
        StartupRoutine = BehaviourHelper.StartRoutine(StartUp(callback));
    }

    private IEnumerator StartUp(LoadABHeadFileCallback? callback)
    {
        Log.Error("1");
        yield return null;
        Log.Error("2");
        yield return LoadBundles();
        Log.Error("Assetbundle 加载 完毕 procees = 3");
        Log.Error("3");
        yield return null;
        WatcherRoutine = BehaviourHelper.StartRoutine(WatchRequests());
        Log.Error("Assetbundle 加载 完毕");
        yield return null;
        callback?.Invoke();
    }

    private IEnumerator LoadBundles()
    {
        var manifestPath = Path.Combine(CurrentPlatformABPath, CurrentPlatformName);
        var pending = new Dictionary<string, AssetBundleLoadOperation>(StringComparer.Ordinal);
        Task? earlyTables = null;
        if (_before is AssetBundleStore store && store.Reads(CurrentPlatformABPath))
        {
            // The store the boot scene reads from loads this folder in the background: its manifest and its
            // reads are taken, so no file is read twice and an asset fetched before is the same object after.
            store.BeginLoad();
            while (!store.ManifestRead) yield return null;
            GameManifest = store.Manifest ?? EmptyManifest();
            foreach (var name in store.LoadOrder)
                if (!AssetBundleDict.ContainsKey(name) && store.Operation(name) is { } op) pending[name] = op;
        }
        else
        {
            Log.Info("manifest " + manifestPath);
            var manifestLoad = AssetBundle.LoadFromFileAsync(CurrentPlatformName, manifestPath);
            while (!manifestLoad.IsDone) yield return null;
            GameManifest = ReadManifest(manifestLoad.Bundle, manifestPath);
            var budget = new BundleBudget();
            // One walk over the whole manifest: dependencies first, each bundle visited once.
            foreach (var name in GameManifest.LoadOrder())
            {
                if (AssetBundleDict.ContainsKey(name)) continue;
                var path = Path.Combine(CurrentPlatformABPath, name);
                Log.Info("load bundle " + path);
                pending[name] = AssetBundle.LoadFromFileAsync(name, path, budget);
            }
        }
        while (true)
        {
            foreach (var (name, op) in pending.ToArray())
            {
                if (!op.IsDone) continue;
                var bundle = op.Bundle; // a failed file is recorded as nothing, and logged by name
                AssetBundleDict[name] = bundle;
                if (bundle is null) FailedBundles.Add(name);
                if (bundle is null && op.DamagedEntry is { } entry) _damagedEntries[name] = entry;
                pending.Remove(name);
                if (name == DataManager.ConfigBundle && bundle is { } config)
                    earlyTables = TableReader.DecodeEarly(DataManager.TableSource ?? (t => config.GetBytes(t + ".bytes")));
            }
            if (pending.Count == 0) break;
            yield return null;
        }
        // the tables decode on a worker thread meanwhile, for a few frames at most: the frame that builds the
        // store then takes their rows instead of waiting for them
        for (var f = 0; earlyTables is { IsCompleted: false } && f < EarlyTablesFrames; f++) yield return null;
        yield return null;
    }

    /// <summary>Frames the load waits, its bundles all in, for the tables decoding on a worker thread.</summary>
    public const int EarlyTablesFrames = 120;

    /// <summary>Bundles of the manifest whose files were missing, damaged or refused, in the order they failed.</summary>
    public readonly List<string> FailedBundles = new();

    // of the failed bundles, those one damaged entry failed, with that entry
    private readonly Dictionary<string, string> _damagedEntries = new(StringComparer.Ordinal);

    /// <summary>True when the manifest itself could not be read (no bundle is loaded then).</summary>
    public bool ManifestFailed { get; private set; }

    private AssetBundleManifest EmptyManifest()
    {
        ManifestFailed = true;
        return new AssetBundleManifest(Array.Empty<(string, IReadOnlyList<string>)>());
    }

    private AssetBundleManifest ReadManifest(AssetBundle? bundle, string path)
    {
        var bytes = bundle?.GetBytes(AssetBundleManifest.AssetName);
        if (bytes is not null)
        {
            try { return AssetBundleManifest.Parse(bytes); }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
            {
                Log.Error($"the bundle manifest {path} is unreadable: {ex.Message}");
            }
        }
        else Log.Error($"the bundle manifest {path} is missing; no bundle is loaded");
        return EmptyManifest();
    }

    private void OnBundlesLoaded() => AfterBundlesRoutine = BehaviourHelper.StartRoutine(AfterBundles());

    /// <summary>
    /// After every bundle is in: the tables read, the loading screen built ahead, the profile loaded and the start
    /// counted, and the first scene's art asked for, each in a frame of its own (in one they made a frame a child sees
    /// stall behind the title).
    /// </summary>
    private IEnumerator AfterBundles()
    {
        Log.Error("初始界面");
        // A store that fails to build is reported once and start-up goes on, rather than never finishing.
        int firstScene = 0;
        DataManager? tables = null;
        try
        {
            using (FrameCosts.Measure("tables built")) tables = DataManager.Instance;
            firstScene = tables.p_vunuScene.Dict.Keys.FirstOrDefault();
        }
        catch (Exception ex) { Log.Error("the configuration tables could not be built: " + ex.Message); }
        // a damaged or missing file of the game's own is named on a plain screen, and the game waits there
        ContentFault = FaultOf(tables);
        if (ContentFault is not null)
        {
            var damaged = FailedBundles.Count > 0 && !ManifestFailed ? _damagedEntries.GetValueOrDefault(FailedBundles[0]) : null;
            ContentFaultScreen.Show(ContentFault, ContentFaultScreen.DamagedEntry(damaged));
            yield break;
        }
        // a cell that cannot be used is one more: the screen names its table, row and column
        if (tables?.MalformedCells is [var (table, cell), ..])
        {
            ContentFault = DataManager.FileOf(table);
            ContentFaultScreen.ShowBadValue(table, cell.Row, cell.Field, cell.Value);
            yield break;
        }
        yield return null;
        // behind the title: the loading screen's panel, built now rather than in the frame of the first switch, and
        // before the first scene's art is asked for, which could let go of the panel's pictures decoded behind the logo
        World.Safe(() => GameCore.Instance?.Modules?.Panels?.BuildAhead(UIPanelID.Loading), this, "loading screen built ahead");
        yield return null;
        int? starts = null;
        try
        {
            using var profile = FrameCosts.Measure("profile loaded");
            SaveLeftovers.Remove(Application.PersistentDataPath);
            starts = CountGameStart?.Invoke();
            ifPlayerDataLoaded = true;
        }
        catch (Exception ex) { Log.Exception(ex, "loading the player profile"); }
        yield return null;
        // the first scene's art decodes on worker threads while the start-up screen plays
        using (FrameCosts.Measure("art asked ahead")) if (firstScene != 0) DecodeSceneArtAhead(firstScene);
        ifAssetBundleLoaded = true;
        ifStarted = true;
        if (starts == 2) World.Safe(ShowRatingPrompt, this, "rating prompt");
    }

    /// <summary>The first of the game's files found damaged or missing at start-up; null when all are sound.</summary>
    public string? ContentFault { get; private set; }

    private string? FaultOf(DataManager? tables)
    {
        if (ManifestFailed) return Path.Combine(CurrentPlatformName, CurrentPlatformName);
        if (FailedBundles.Count > 0) return Path.Combine(CurrentPlatformName, FailedBundles[0]);
        if (tables is null) return Path.Combine(CurrentPlatformName, DataManager.ConfigBundle);
        if (tables.FailedTables.Count > 0) return DataManager.FileOf(tables.FailedTables[0]);
        return null;
    }

    /// <summary>
    /// Starts decoding, off the main thread, the images of the bundles that scene <paramref name="sceneId"/>'s
    /// units come from and depend on, so that building and showing it waits only for what is not ready yet.
    /// </summary>
    /// <param name="releasedToo">False for a guess (a neighbour's art): pictures already shown once and freed stay freed.</param>
    public void DecodeSceneArtAhead(int sceneId, bool releasedToo = true)
    {
        if (sceneId == 0) return;
        DecodeArtAhead(BundlesOfScene(sceneId), releasedToo);
    }

    /// <summary>Starts decoding, off the main thread, the images of <paramref name="bundles"/>, as for a scene.</summary>
    public void DecodeArtAhead(IEnumerable<string> bundles, bool releasedToo = true)
    {
        // all renewed and asked for before one trim: a trim between two bundles could drop what the next one renews
        foreach (var name in bundles)
            if (AssetBundleDict.TryGetValue(name, out var bundle)) bundle?.DecodeImagesAhead(trimFirst: false, releasedToo);
        DecodedAhead.Trim();
    }

    /// <summary>
    /// Decodes a scene's art ahead, as <see cref="DecodeSceneArtAhead"/>, and asks the window's renderer to take
    /// it up to the GPU a few pictures a frame, for the scene a loading screen leads to: the frame that shows
    /// the scene then uploads little.
    /// </summary>
    public void UploadSceneArtAhead(int sceneId)
    {
        if (sceneId == 0) return;
        var bundles = BundlesOfScene(sceneId);
        UploadArtAhead(bundles);
        DecodeSceneDataAhead(sceneId, bundles);
    }

    /// <summary>
    /// Starts decoding, off the main thread, what building and showing a scene reads besides its pictures: the
    /// templates, armatures and animator controllers of <paramref name="bundles"/> (its units'), its own template,
    /// its music and its first-visit voice.
    /// </summary>
    public void DecodeSceneDataAhead(int sceneId, IEnumerable<string> bundles)
    {
        foreach (var name in bundles)
            if (AssetBundleDict.TryGetValue(name, out var b)) b?.DecodeDataAhead();
        if (DataManager.Instance.GetVunuSceneItemByID(sceneId) is not { } row) return;
        if (Assets.TrySplitRef(row.sceneTemplate, out var sceneBundle, out var sceneAsset) && AssetBundleDict.TryGetValue(sceneBundle, out var own))
            own?.DecodeAhead(sceneAsset, typeof(Template));
        var voice = DataManager.Instance.GetLocalizationAudioItemByID(row.firstEnterAudio)?.Voice(GameCore.CurrentLanguageKey) ?? 0;
        DecodeSoundsAhead(row.sceneBgmId, voice);
    }

    /// <summary>
    /// Starts decoding sounds, by their audio ids, off the main thread (those asked already go on); true once none
    /// of them is still decoding. An id of 0, or one whose sound is not found, counts as done.
    /// </summary>
    public bool DecodeSoundsAhead(params int[] audioIds)
    {
        var done = true;
        foreach (var id in audioIds)
            if (id != 0 && Assets.TrySplitRef(AudioModule.AudioPathOf(id), out var bundle, out var asset)
                && AssetBundleDict.TryGetValue(bundle, out var b) && b is not null)
            {
                b.DecodeAhead(asset, typeof(AudioClip));
                done &= !b.IsDecodingAhead(asset, typeof(AudioClip));
            }
        return done;
    }

    /// <summary>As <see cref="UploadSceneArtAhead"/>, for the images of <paramref name="bundles"/>.</summary>
    public void UploadArtAhead(IReadOnlyCollection<string> bundles)
    {
        DecodeArtAhead(bundles);
        var images = new List<Func<Texture2D?>>();
        foreach (var name in bundles)
            if (AssetBundleDict.TryGetValue(name, out var bundle) && bundle is not null) images.AddRange(bundle.ImagesForUpload());
        UploadAhead.AskForScene(images);
    }

    /// <summary>Asks the game's bundles, when they are what the assets come from, to ready a scene's art for the GPU ahead.</summary>
    public static void AskSceneArtUpAhead(int sceneId) => (Assets.Provider as AssetbundleModule)?.UploadSceneArtAhead(sceneId);

    /// <summary>Asks the game's bundles, when they are what the assets come from, to decode a scene's art ahead.</summary>
    public static void AskSceneArtAhead(int sceneId, bool releasedToo = true) =>
        (Assets.Provider as AssetbundleModule)?.DecodeSceneArtAhead(sceneId, releasedToo);

    /// <summary>
    /// The bundles of a scene's units (its own and its default roles) with everything they depend on. The
    /// scene template's bundle is left out: it holds every scene and depends on all of their art.
    /// </summary>
    public HashSet<string> BundlesOfScene(int sceneId)
    {
        var tables = DataManager.Instance;
        if (!tables.p_vunuScene.Dict.TryGetValue(sceneId, out var scene)) return new HashSet<string>(StringComparer.Ordinal);
        var units = scene.sceneUnits.Concat(scene.sceneDefaultRoles.Select(cell =>
            int.TryParse(cell.Split('|')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var role) ? role : 0));
        return BundlesWith(units.Select(unit => TryUnitTemplateRef(unit, out var bundle, out _) ? bundle : null).OfType<string>());
    }

    /// <summary><paramref name="bundles"/> with everything they depend on.</summary>
    public HashSet<string> BundlesWith(IEnumerable<string> bundles)
    {
        var result = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bundle in bundles)
            if (GameManifest is { } manifest) manifest.Walk(bundle, result, _ => { });
            else result.Add(bundle);
        return result;
    }

    /// <summary>The bundle and asset of the template unit <paramref name="unitId"/> is built from; false when its rows name none.</summary>
    public static bool TryUnitTemplateRef(int unitId, out string bundle, out string name)
    {
        var tables = DataManager.Instance;
        (bundle, name) = ("", "");
        return tables.p_vunuUnit.Dict.TryGetValue(unitId, out var row) && tables.p_vunuAsset.Dict.TryGetValue(row.unitAssetID, out var asset)
            && Assets.TrySplitRef(asset.assetPath, out bundle, out name);
    }

    public T? LoadAssetFromBundle<T>(string bundlePath, string assetName) where T : class
    {
        if (!AssetBundleDict.TryGetValue(bundlePath, out var bundle) || bundle is null) return null;
        return bundle.LoadAsset<T>(assetName);
    }

    public T[]? LoadSubAssetsFromBundle<T>(string bundlePath, string assetName) where T : class
    {
        if (!AssetBundleDict.TryGetValue(bundlePath, out var bundle) || bundle is null) return null;
        return bundle.LoadAllAssets<T>();
    }

    /// <summary>
    /// Fetches a text by web request (http or https) and hands it to <paramref name="callback"/> in every case,
    /// empty when the transfer failed. Not used by the game.
    /// </summary>
    public IEnumerator LoadStreamingAssetsText(string url, LoadStreamingAssetsCallback<string> callback)
    {
        var request = Http.GetText(url);
        Log.Info("test" + url);
        yield return request;
        if (!request.Succeeded) Log.Error("file:///" + url);
        callback(request.Text ?? string.Empty);
    }

    /// <summary>
    /// Fetches a bundle archive, a sound clip (WAV, the clips this game reads) or a texture by web request and
    /// hands it to <paramref name="callback"/> only when the request succeeded and the body decodes; any other
    /// type asked for does nothing. Not used by the game.
    /// </summary>
    public IEnumerator LoadStreamingAssetsData<T>(string url, LoadStreamingAssetsCallback<T> callback) where T : class
    {
        if (typeof(T) != typeof(AssetBundle) && typeof(T) != typeof(AudioClip) && typeof(T) != typeof(Texture2D)) yield break;
        var request = Http.GetBytes(url);
        Log.Info("abTest" + url);
        yield return request;
        if (!request.Succeeded || request.Bytes is not { } bytes) yield break;
        var name = Path.GetFileNameWithoutExtension(new Uri(url).AbsolutePath);
        object? value;
        try
        {
            value = typeof(T) == typeof(AssetBundle) ? AssetBundle.FromArchive(name, bytes)
                : typeof(T) == typeof(AudioClip) ? AudioClip.FromWav(bytes, name)
                : Texture2D.Decode(bytes, name);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidOperationException or IOException)
        {
            Log.Error("abTest" + url + ": " + e.Message);
            yield break;
        }
        callback((T)value);
    }

    public void LoadAssetFromBundleAsync<T>(string bundlePath, string assetName, LoadAssetCallback? callback) where T : class
    {
        if (callback is null) return;
        if (!AssetBundleDict.TryGetValue(bundlePath, out var bundle) || bundle is null)
        {
            callback(null);
            return;
        }
        if (!AssetBundleReqDict.TryGetValue(bundle, out var list)) AssetBundleReqDict[bundle] = list = new List<AssetbundleLoadReqInfo>();
        var existing = list.Find(r => r.assetName == assetName);
        if (existing is not null)
        {
            existing.callbacks += callback;
            return;
        }
        var req = new AssetRequest { Load = () => bundle.LoadAsset<T>(assetName) };
        var info = new AssetbundleLoadReqInfo { assetbundle = bundle, assetName = assetName, assetReq = req };
        info.callbacks += callback;
        AssetbundleReqList.Add(req);
        list.Add(info);
    }

    private IEnumerator WatchRequests()
    {
        while (true)
        {
            foreach (var req in AssetbundleReqList.ToArray())
            {
                if (!req.IsDone) continue;
                foreach (var (_, list) in AssetBundleReqDict)
                {
                    var info = list.Find(r => ReferenceEquals(r.assetReq, req));
                    if (info is null) continue;
                    list.Remove(info);
                    try { info.Invoke(req.asset); }
                    catch (Exception ex) { Log.Exception(ex, "asset load callback"); }
                    break;
                }
                AssetbundleReqList.Remove(req);
            }
            yield return null;
        }
    }

    /// <summary>Forgets the bundle "binconfigdata" with its decoded assets.</summary>
    public void ClearConfigDataBundle() => AssetBundleDict.Remove(DataManager.ConfigBundle);

    public void Destroy()
    {
        if (WatcherRoutine is not null) BehaviourHelper.StopRoutine(WatcherRoutine);
        if (StartupRoutine is not null) BehaviourHelper.StopRoutine(StartupRoutine);
        if (AfterBundlesRoutine is not null) BehaviourHelper.StopRoutine(AfterBundlesRoutine);
    }

    T? IAssetProvider.Load<T>(string bundle, string asset) where T : class =>
        AssetBundleDict.ContainsKey(bundle) ? LoadAssetFromBundle<T>(bundle, asset) : _before?.Load<T>(bundle, asset);

    bool IAssetProvider.HasBundle(string bundle) =>
        AssetBundleDict.TryGetValue(bundle, out var loaded) ? loaded is not null : _before?.HasBundle(bundle) == true;

    string IAssetProvider.EntryOf(string bundle, string asset, Type type) =>
        !AssetBundleDict.TryGetValue(bundle, out var loaded) ? _before?.EntryOf(bundle, asset, type) ?? asset
        : type == typeof(Sprite) ? loaded?.PictureOfSprite(asset) ?? asset : asset;

    bool IAssetProvider.HasEntry(string bundle, string asset) =>
        AssetBundleDict.TryGetValue(bundle, out var loaded) ? loaded?.Contains(asset) == true : _before?.HasEntry(bundle, asset) == true;

    T[] IAssetProvider.LoadAll<T>(string bundle) where T : class =>
        AssetBundleDict.ContainsKey(bundle) ? LoadSubAssetsFromBundle<T>(bundle, string.Empty) ?? Array.Empty<T>() : _before?.LoadAll<T>(bundle) ?? Array.Empty<T>();
}

using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Halvix;
using Vale.Engine;
using Vale.Engine.UI;
using Vale.Scripting;
using Vale.Scripting.Binding;
using Vale.Shell.Assets;
using Vale.Shell.Diag;
using Vale.Shell.Net;
using Vale.Shell.Services;
using Vale.Shell.UI;

namespace Vale.Shell.Script;

/// <summary>
/// The registration step of the script host: every class scripts can reach, in the fixed order, with the
/// time it took logged as "Register lua type cost time: {0}". Every entry names its C# type; a listed member the
/// type lacks is logged as an error with its name; members of open work get one warning line. The
/// whole surface is listed in docs/scripting-surface.txt. See docs/scripting.md.
/// </summary>
public static class LuaBinder
{
    /// <summary>One registration: the class scripts see, where, its C# type, and which members (null: all public ones).</summary>
    public sealed record Entry(string Module, string Name, Type Type, string[]? Members = null, bool Lazy = false, bool IsEnum = false);

    /// <summary>App classes of the global table, in registration order, with their members.</summary>
    public static readonly Entry[] GlobalClasses =
    {
        new("", "SDKClient", typeof(SDKClient), ["GetInstance", "Login", "Verify", "Logout", "LogSwitch", "ExitApp", "Purchase", "SetData", "CopyTextToClipboard", "InitNotification", "ClearNotification", "PushNotification", "GetBuildID", "IsWebView"]),
        new("", "ResourceManager", typeof(ResourceManager), ["Initialize", "GetPrefab", "CreateObjects", "SetRawImageTexture", "SpriteFromAtlas", "UnInit", "CreateMaterial", "SetImageGray", "LoadRenderTexture", "LoadAudioClip", "LoadEmojText", "manifest"]),
        new("", "UIAnimation", typeof(UIAnimation), ["Init", "StartMove", "StopMove", "AllTime", "StarPos", "EndPos", "UseLocalStarPos", "InitInStarPos", "animationCurve", "End"]),
        new("", "UIAnimationGroup", typeof(UIAnimationGroup), ["Init", "StartMove", "Sequence"]),
        new("", "Lanuage", typeof(Lanuage), ["SetText", "TextAdapt", "index", "mAdaptiveSize", "mStartAxis"]),
        new("", "EmojiSelect", typeof(EmojiSelect), ["Awake", "GetSprite", "spriteAssets", "ClickBtn", "emojiCount"]),
        new("", "TDClient", typeof(TDClient), ["Init", "SetAccount", "SetServer", "SetName", "SetAge", "SetGender", "SetLevel", "ChargeRequest", "ChargeSuccess", "GetReward", "ItemPurchase", "ItemUse", "MissionBegin", "MissionCompleted", "MissionFailed", "CustomEvent", "ADInit", "ADRegister", "ADLogin", "ADCreateRole", "ADPay", "New"]),
        new("", "CombateDataRuntime", typeof(CombateDataRuntime), ["SetSkillId", "GetSkillId", "SetRound", "GetRound", "GetfrontBuffTime", "SetfrontBuffTime", "SetStateIndex", "GetStateIndex", "SetbackAttrackSeat", "GetbackAttrackSeat", "SetfrontWaitTime", "GetfrontWaitTime", "SetactionType", "GetactionType", "SetMoveTime", "GetMoveTime", "SetSkillTime", "GetSkillTime", "GetIntervalTime", "SetIntervalTime", "GetBulletTime", "SetBulletTime", "GetHitTime", "SetHitTime", "GetHitEffectTime", "SetHitEffectTime", "GetAttackNumTime", "SetAttackNumTime", "GetDuringBuffTime", "SetDuringBuffTime", "SetScreenEffectTime", "GetScreenEffectTime", "GetLaterBuffTime", "SetLaterBuffTime", "skillId", "round", "frontBuffTime", "stateIndex", "backAttrackSeat", "frontWaitTime", "actionType", "moveTime", "skillTime", "intervalTime", "bulletTime", "hitTime", "hitEffectTime", "attackNumTime", "duringBuffTime", "screenEffectTime", "laterBuffTime"]),
        new("", "TAClient", typeof(TAClient), ["Init", "SetUID", "RemoveUID", "SetSuperProperties", "UnsetSuperProperty", "CustomEZEvent", "CustomNorEvent", "CustomQuestionnaireEvent", "UserSet", "UserSetOnce", "UserAdd", "GetDeviceId", "New", "GetInstance"]),
    };

    /// <summary>App framework classes of the module "Halvix", in registration order.</summary>
    public static readonly Entry[] HalvixClasses =
    {
        new("Halvix", "Util", typeof(Util), ["Int", "Float", "Long", "Random", "Uid", "GetTime", "Child", "Peer", "md5", "md5file", "ClearChild", "ClearMemory", "GetRelativePath", "GetFileText", "AppContentPath", "Log", "LogWarning", "LogError", "CallMethod", "SetNowSortLayer", "ClearObjectSortLayer", "SetEffectSortLayer", "ClearEffectSortLayer", "GetServers", "SetIp", "SetPort", "GetBangs", "ScreenWidth", "ScreenHeight", "AddManager", "GetGameManager", "GetResourceManager", "GetNetworkManager", "GetSoundManager", "GetVideoManager", "UnInitApp", "sendRevenue", "sendEZEvent", "sendNorEvent", "OpenKFWeb", "OpenURL", "FBSentEvent", "GetNotificationStatus", "SetNotificationStatus", "CheckPB", "New", "DataPath", "NetAvailable", "IsWifi"]),
        new("Halvix", "ClientBehaviour", typeof(ClientBehaviour), ["AddUp", "AddDown", "AddDrag", "AddClick", "RemoveClick", "ClearClick", "self"]),
        new("Halvix", "ByteBuffer", typeof(ByteBuffer), NetworkScripting.ByteBufferMembers),
        new("Halvix", "SoundManager", typeof(SoundManager), ["LoadAudioClip", "CanPlayBackSound", "PlayBacksound", "CanPlaySoundEffect", "Play"]),
        new("Halvix", "NetworkManager", typeof(NetworkManager), NetworkScripting.NetworkManagerMembers),
        new("Halvix", "VideoManager", typeof(VideoManager), ["Init", "Play", "PlayVideo", "OnPause", "OnStop", "SetTime"]),
    };

    /// <summary>Engine classes (module "Engine"), in registration order.</summary>
    public static readonly Entry[] EngineClasses =
    {
        new("Engine", "Component", typeof(Component)),
        new("Engine", "Transform", typeof(Transform)),
        new("Engine", "Material", typeof(Material)),
        new("Engine", "Camera", typeof(Camera)),
        new("Engine", "AudioSource", typeof(AudioSource), ["clip", "loop", "volume", "pitch", "mute", "panStereo", "spatialBlend", "playOnAwake", "isPlaying", "time", "Play", "Pause", "UnPause", "Stop", "PlayOneShot", "PlayClipAtPoint"]),
        new("Engine", "AudioClip", typeof(AudioClip), ["length", "channels", "frequency", "samples", "name"]),
        new("Engine", "AudioListener", typeof(AudioListener), ["volume", "pause"]),
        new("Engine", "PersistentSettings", typeof(PersistentSettings)),
        new("Engine", "Behaviour", typeof(Behaviour)),
        new("Engine", "Object", typeof(EngineObject)),
        new("Engine", "SceneObject", typeof(SceneObject)),
        new("Engine", "TrackedReference", typeof(TrackedReference)),
        new("Engine", "Application", typeof(Application)),
        new("Engine", "Physics", typeof(Physics)),
        new("Engine", "Collider", typeof(Collider)),
        new("Engine", "RaycastHit", typeof(RaycastHit)),
        new("Engine", "Bounds", typeof(Bounds)),
        new("Engine", "Time", typeof(Time)),
        new("Engine", "Texture", typeof(Texture)),
        new("Engine", "Texture2D", typeof(Texture2D)),
        new("Engine", "Shader", typeof(Shader)),
        new("Engine", "Renderer", typeof(Renderer)),
        new("Engine", "SpriteRenderer", typeof(SpriteRenderer)),
        new("Engine", "WebRequest", typeof(WebRequest)),
        new("Engine", "Screen", typeof(Screen)),
        new("Engine", "CameraClearFlags", typeof(CameraClearFlags), IsEnum: true),
        new("Engine", "AssetBundle", typeof(AssetBundle)),
        new("Engine", "AssetBundleManifest", typeof(AssetBundleManifest)),
        new("Engine", "TextAsset", typeof(TextAsset)),
        new("Engine", "EngineOperation", typeof(EngineOperation)),
        new("Engine", "LightType", typeof(LightType), IsEnum: true),
        new("Engine", "SleepTimeout", typeof(SleepTimeout)),
        new("Engine", "Animator", typeof(Animator)),
        new("Engine", "Input", typeof(Input)),
        new("Engine", "KeyCode", typeof(KeyCode), IsEnum: true),
        new("Engine", "GamepadButton", typeof(GamepadButton), IsEnum: true),
        new("Engine", "GamepadAxis", typeof(GamepadAxis), IsEnum: true),
        new("Engine", "ScreenCapture", typeof(ScreenCapture), ["CaptureScreenshot"]),
        new("Engine", "SkinnedMeshRenderer", typeof(SkinnedMeshRenderer)),
        new("Engine", "Space", typeof(Space), IsEnum: true),
        new("Engine", "AnimationBlendMode", typeof(AnimationBlendMode), IsEnum: true),
        new("Engine", "QueueMode", typeof(QueueMode), IsEnum: true),
        new("Engine", "PlayMode", typeof(PlayMode), IsEnum: true),
        new("Engine", "WrapMode", typeof(WrapMode), IsEnum: true),
        new("Engine", "RenderSettings", typeof(RenderSettings)),
        new("Engine", "RuntimePlatform", typeof(RuntimePlatform), IsEnum: true),
        new("Engine", "Resources", typeof(PackagedResources)),
        new("Engine", "RectTransform", typeof(RectTransform)),
        new("Engine", "Rect", typeof(Rect)),
        new("Engine", "Sprite", typeof(Sprite)),
        new("Engine", "Font", typeof(Font)),
        new("Engine", "Canvas", typeof(Canvas)),
        new("Engine", "CanvasGroup", typeof(CanvasGroup)),
        new("Engine", "TextAnchor", typeof(TextAnchor), IsEnum: true),
        new("Engine", "AudioBehaviour", typeof(AudioBehaviour)),
        new("Engine", "SceneManager", typeof(SceneManager)),
        new("Engine", "Vector2", typeof(Vector2), ["New", "X", "Y", "Length", "Distance", "Lerp"]),
        new("Engine", "Vector3", typeof(Vector3), ["New", "X", "Y", "Z", "Length", "Distance", "Lerp"]),
        new("Engine", "Vector4", typeof(Vector4), ["New", "X", "Y", "Z", "W"]),
        new("Engine", "Quaternion", typeof(Quaternion), ["New", "X", "Y", "Z", "W", "CreateFromYawPitchRoll", "Identity"]),
        new("Engine", "Color", typeof(Color)),
        // the easing curve of UIAnimation: New({{time, value, inTangent, outTangent}, ...}), Evaluate(t)
        new("Engine", "AnimationCurve", typeof(AnimationCurve), ["New", "Evaluate", "AddKey", "keys", "length", "preWrapMode", "postWrapMode", "Linear", "EaseInOut"]),
        new("Engine", "Keyframe", typeof(Keyframe), ["New", "time", "value", "inTangent", "outTangent"]),
        new("Engine", "CurveWrapMode", typeof(CurveWrapMode), IsEnum: true),
    };

    /// <summary>Callback delegate types of the engine module, registered after its UI and event submodules.</summary>
    public static readonly Entry[] EngineDelegates =
    {
        new("Engine", "CameraCallback", typeof(CameraCallback)),
        new("Engine", "PCMReaderCallback", typeof(PCMReaderCallback)),
        new("Engine", "PCMSetPositionCallback", typeof(PCMSetPositionCallback)),
        new("Engine", "LogCallback", typeof(LogCallback)),
        new("Engine", "ReapplyDrivenProperties", typeof(ReapplyDrivenProperties)),
        new("Engine", "WillRenderCanvases", typeof(WillRenderCanvases)),
    };

    // Event members live in the generic base, which is not registered itself (declared before the lists using it).
    private static readonly string[] _eventMembers = ["AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", "ListenerCount"];

    /// <summary>UI classes (module "Engine.UI").</summary>
    public static readonly Entry[] UIClasses =
    {
        new("Engine.UI", "Text", typeof(Text)),
        new("Engine.UI", "InputField", typeof(InputField)),
        new("Engine.UI", "Image", typeof(Image)),
        new("Engine.UI", "RawImage", typeof(RawImage)),
        new("Engine.UI", "Button", typeof(Button)),
        new("Engine.UI", "ScrollRect", typeof(ScrollRect)),
        new("Engine.UI", "CanvasScaler", typeof(CanvasScaler)),
        new("Engine.UI", "Outline", typeof(Outline)),
        new("Engine.UI", "Toggle", typeof(Toggle)),
        new("Engine.UI", "Slider", typeof(Slider)),
        new("Engine.UI", "LayoutElement", typeof(LayoutElement)),
        new("Engine.UI", "LayoutGroup", typeof(LayoutGroup)),
        new("Engine.UI", "HorizontalOrVerticalLayoutGroup", typeof(HorizontalOrVerticalLayoutGroup)),
        new("Engine.UI", "HorizontalLayoutGroup", typeof(HorizontalLayoutGroup)),
        new("Engine.UI", "VerticalLayoutGroup", typeof(VerticalLayoutGroup)),
        new("Engine.UI", "GridLayoutGroup", typeof(GridLayoutGroup)),
        new("Engine.UI", "ContentSizeFitter", typeof(ContentSizeFitter)),
        new("Engine.UI", "RectOffset", typeof(RectOffset)),
        new("Engine.UI", "Mask", typeof(Mask)),
        new("Engine.UI", "ToggleGroup", typeof(ToggleGroup)),
        new("Engine.UI", "LoopScrollRect", typeof(LoopScrollRect)),
        new("Engine.UI", "LayoutRebuilder", typeof(LayoutRebuilder)),
        new("Engine.UI", "MaskableGraphic", typeof(MaskableGraphic)),
        new("Engine.UI", "Graphic", typeof(Graphic)),
        new("Engine.UI", "Selectable", typeof(Selectable)),
        new("Engine.UI", "Shadow", typeof(Shadow)),
        new("Engine.UI", "BaseMeshEffect", typeof(BaseMeshEffect)),
        new("Engine.UI", "OnValidateInput", typeof(InputField.OnValidateInput)),
        new("Engine.EventSystems", "PointerEventData", typeof(PointerEventData)),
        new("Engine.EventSystems", "UIBehaviour", typeof(UIBehaviour)),
        new("Engine.EventSystems", "BaseEventData", typeof(BaseEventData)),
        new("Engine.EventSystems", "AbstractEventData", typeof(AbstractEventData)),
        new("Engine.Events", "FloatEvent", typeof(Slider.SliderEvent), _eventMembers),
        new("Engine.Events", "BoolEvent", typeof(Toggle.ToggleEvent), _eventMembers),
        new("Engine.Events", "StringEvent", typeof(InputField.SubmitEvent), _eventMembers),
        new("Engine.Events", "StringChangeEvent", typeof(InputField.OnChangeEvent), _eventMembers),
        new("Engine.Events", "EventBase", typeof(UIEvent)),
    };

    /// <summary>Delegate types scripts can build from functions (the runtime-library module "System").</summary>
    public static readonly (string Module, string Name, Type Type)[] RuntimeDelegates =
    {
        ("System", "Action", typeof(Action)),
        ("System", "Predicate_int", typeof(Predicate<int>)),
        ("System", "Action_int", typeof(Action<int>)),
        ("System", "Comparison_int", typeof(Comparison<int>)),
        ("System", "Func_int_int", typeof(Func<int, int>)),
        ("System", "Action_bool", typeof(Action<bool>)),
        ("System", "Func_bool", typeof(Func<bool>)),
        ("System", "Action_EngineOperation", typeof(Action<EngineOperation>)),
        ("System", "Action_string", typeof(Action<string>)),
        // the web view reports its result as the page's message text
        ("System", "Action_WebViewResult", typeof(Action<string>)),
        ("Engine.Events", "EventAction", typeof(Action)),
        ("Engine.Events", "EventAction_float", typeof(Action<float>)),
        ("Engine.Events", "EventAction_bool", typeof(Action<bool>)),
        ("Engine.Events", "EventAction_string", typeof(Action<string>)),
    };

    /// <summary>Shell classes outside the fixed order, registered after it (before the preload list).</summary>
    public static readonly Entry[] OtherClasses =
    {
        new("", "GTPushBinding", typeof(GTPushBinding), ["initPush", "setPushMode", "getVersion", "getClientId", "isPushTurnOn", "turnOnPush", "turnOffPush",
            "setTag", "bindAlias", "unBindAlias", "resume", "setChannelId", "destroy", "voipRegistration"]),
    };

    /// <summary>Registered on first use from a script.</summary>
    public static readonly Entry[] PreloadClasses =
    {
        new("Engine", "MeshRenderer", typeof(MeshRenderer), Lazy: true),
        new("Engine", "BoxCollider", typeof(BoxCollider), Lazy: true),
        new("Engine", "MeshCollider", typeof(MeshCollider), Lazy: true),
        new("Engine", "SphereCollider", typeof(SphereCollider), Lazy: true),
        new("Engine", "CharacterController", typeof(CharacterController), Lazy: true),
        new("Engine", "CapsuleCollider", typeof(CapsuleCollider), Lazy: true),
        new("Engine", "Animation", typeof(LegacyAnimation), Lazy: true),
        new("Engine", "AnimationClip", typeof(AnimationClip), Lazy: true),
        new("Engine", "AnimationState", typeof(LegacyAnimationState), Lazy: true),
        new("Engine", "RenderTexture", typeof(RenderTexture), Lazy: true),
        new("Engine", "Rigidbody", typeof(Rigidbody), Lazy: true),
    };

    private static readonly List<Action<LuaRegistry>> _extra = new();
    private static readonly object _lock = new();

    /// <summary>
    /// Adds a registration that runs in every bind step after the fixed lists (for classes outside them);
    /// call it before the script host starts.
    /// </summary>
    public static void AddRegistration(Action<LuaRegistry> register)
    {
        lock (_lock) _extra.Add(register);
    }

    /// <summary>Additional registration groups at fixed places of the order (tweening, skeletal animation, web view).</summary>
    public static Action<LuaRegistry>? RegisterTweening { get; set; } = Libs.LibBindings.RegisterTweening;
    public static Action<LuaRegistry>? RegisterSkeletal { get; set; } = Libs.LibBindings.RegisterSkeletal;
    public static Action<LuaRegistry>? RegisterWebViewComponent { get; set; } = Libs.LibBindings.RegisterWebViewComponent;
    public static Action<LuaRegistry>? RegisterWebViewDelegates { get; set; } = Libs.LibBindings.RegisterWebViewDelegates;

    /// <summary>Runs the whole registration step on <paramref name="state"/> and logs its cost.</summary>
    public static void Bind(LuaState state)
    {
        var sw = Stopwatch.StartNew();
        var r = state.Registry;
        // every class gets its table now, in order; members are bound when a script first uses the class
        r.DeferMembers = true;

        // 1. global table: the runtime's debug log, the app classes, the web-view component
        r.RegisterClass(typeof(Debugger), "Debugger");
        foreach (var e in GlobalClasses) Register(r, e);
        RegisterWebViewComponent?.Invoke(r);

        // 2. tweening
        RegisterTweening?.Invoke(r);

        // 3. engine, UI, event system, events
        foreach (var e in EngineClasses) Register(r, e);
        foreach (var e in UIClasses) Register(r, e);
        foreach (var e in EngineDelegates) Register(r, e);

        // 4. runtime library
        foreach (var (module, name, type) in RuntimeDelegates) InModule(r, module, () => r.RegisterClass(type, name));
        InModule(r, "System.Collections", () => r.RegisterClass(typeof(System.Collections.ArrayList), "ArrayList", null,
            new[] { "New", "Add", "Clear", "Contains", "IndexOf", "Insert", "Remove", "RemoveAt", "Count", "ToArray" }));

        // 5. skeletal animation
        RegisterSkeletal?.Invoke(r);

        // 6. Halvix
        foreach (var e in HalvixClasses) Register(r, e);

        // 7. web-view delegates
        RegisterWebViewDelegates?.Invoke(r);

        foreach (var e in OtherClasses) Register(r, e);
        Action<LuaRegistry>[] extra;
        lock (_lock) extra = _extra.ToArray();
        foreach (var add in extra) add(r);

        // 8. preload list
        foreach (var e in PreloadClasses) Register(r, e);

        r.EndRegistration();
        r.DeferMembers = false;
        ReportOpenIssues();
        sw.Stop();
        Log.InfoFormat("Register lua type cost time: {0}", sw.Elapsed.TotalSeconds);
    }

    private static void InModule(LuaRegistry r, string module, Action body)
    {
        int depth = 0;
        if (module.Length > 0)
        {
            // open each level so nested modules sit inside their parents
            foreach (var part in module.Split('.'))
            {
                r.BeginModule(part);
                depth++;
            }
        }
        try { body(); }
        finally { for (int i = 0; i < depth; i++) r.EndModule(); }
    }

    /// <summary>
    /// Names whose C# side belongs to work still open: missing, they are listed in one warning line at each bind
    /// instead of an error. Every other entry that resolves to nothing is an error. Empty while nothing is open.
    /// </summary>
    public static readonly HashSet<string> OpenIssueClasses = new(StringComparer.Ordinal)
    {
    };

    [ThreadStatic] private static List<string>? _openIssue;

    private static string PathOf(Entry e) => e.Module.Length > 0 ? e.Module + "." + e.Name : e.Name;

    internal static void Register(LuaRegistry r, Entry e)
    {
        // one class that cannot be bound must not take the others down with it
        try { RegisterResolved(r, e); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"script binding: {PathOf(e)} not registered: {ex.Message}");
        }
    }

    private static void RegisterResolved(LuaRegistry r, Entry e)
    {
        InModule(r, e.Module, () =>
        {
            if (e.IsEnum) r.RegisterEnum(e.Type, e.Name);
            else if (e.Lazy) r.RegisterLazy(e.Type, e.Name);
            else r.RegisterClass(e.Type, e.Name, null, e.Members == null ? null : Present(PathOf(e), e.Type, e.Members));
        });
    }

    /// <summary>Whether <paramref name="type"/> has the listed member: "New" is a constructor (a struct always has one).</summary>
    private static bool HasMember(Type type, string member)
        => member == "New" ? type.GetConstructors().Length > 0 || type.IsValueType
            : type.GetMember(member, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).Length > 0;

    /// <summary>Listed members the class has; each missing one is an error, or an open-issue warning for the classes of open work.</summary>
    private static string[] Present(string path, Type type, string[] members)
    {
        var present = members.Where(m => HasMember(type, m)).ToArray();
        var missing = members.Except(present).ToArray();
        if (missing.Length > 0)
        {
            if (OpenIssueClasses.Contains(path)) (_openIssue ??= new()).AddRange(missing.Select(m => path + "." + m));
            else Log.Error($"script binding: {path} has no member {string.Join(", ", missing)}");
        }
        return present;
    }

    private static void ReportOpenIssues()
    {
        if (_openIssue is not { Count: > 0 } list) return;
        Log.Warning($"script binding: not bound yet, belongs to open issues: {string.Join(", ", list)}");
        list.Clear();
    }

    /// <summary>
    /// Looks up (and so loads) the type and the listed members of every listed class without registering anything
    /// or logging; safe on a worker while the main thread goes on. The bind step then finds them loaded.
    /// </summary>
    internal static void LoadTypes()
    {
        foreach (var e in AllEntries())
            foreach (var m in e.Members ?? [])
                _ = HasMember(e.Type, m);
    }

    /// <summary>Every entry of the fixed lists, in registration order.</summary>
    public static IEnumerable<Entry> AllEntries()
        => GlobalClasses.Concat(EngineClasses).Concat(UIClasses).Concat(EngineDelegates).Concat(HalvixClasses).Concat(OtherClasses).Concat(PreloadClasses);

    /// <summary>The runtime's debug-log class: scripts log through the engine log.</summary>
    public static class Debugger
    {
        public static void Log(object? message) => Vale.Engine.Log.Info(message);
        public static void LogWarning(object? message) => Vale.Engine.Log.Warning(message);
        public static void LogError(object? message) => Vale.Engine.Log.Error(message);
    }
}

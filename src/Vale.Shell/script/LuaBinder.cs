/*
 * Exposes C# classes, enums and delegates to Lua by walking static tables of entries and
 * registering them in a Lua state's registry. Bind drives it: for an entry, Register asks Resolve
 * for the first candidate type name that exists, and RegisterResolved opens the entry's module,
 * narrows the member list through Present and hands the type to the registry. LoadTypes walks the
 * same entry tables beforehand without a registry, so the reflection work can already be done when
 * Bind runs. The map of shell types and the list of added registrations are static and shared by
 * every bind in the process, while names of open work collect per thread until Bind reports them.
 */
using System.Diagnostics;
using System.Reflection;
using Vale.Engine;
using Vale.Scripting;
using Vale.Scripting.Binding;

namespace Vale.Shell.Script;

/// <summary>Marks a shell class for registration with the scripts, with its members in script order.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class ScriptClassAttribute(params string[] members) : Attribute
{
    /// <summary>
    /// Empty when the attribute is written without arguments, and the binder reads empty as "no
    /// restriction", not as "no members". For a class that has an entry in the lists, these names
    /// count only if the entry gives none itself.
    /// </summary>
    public string[] Members { get; } = members;

    /// <summary>Module path; by default the module its slot in the registration order gives, else the global table.</summary>
    public string? Module { get; init; }

    /// <summary>The name scripts see; by default the type's name.</summary>
    public string? Name { get; init; }
}

/// <summary>
/// The registration step of the script host: every class scripts can reach, in the fixed order, with the
/// time it took logged as "Register lua type cost time: {0}". App classes are found by name in the shell. An entry
/// that resolves to nothing is logged as an error with its name; names of open work get one warning line. The
/// whole surface is listed in docs/scripting-surface.txt. See docs/scripting.md.
/// </summary>
public static class LuaBinder
{
    /// <summary>One registration: the class scripts see, where, and which members (null: all public ones).</summary>
    public sealed record Entry(string Module, string Name, string[] TypeNames, string[]? Members = null, bool Lazy = false, bool IsEnum = false);

    /// <summary>App classes of the global table, in registration order, with their members.</summary>
    public static readonly Entry[] GlobalClasses =
    {
        new("", "SDKClient", ["SDKClient"], ["GetInstance", "Login", "Verify", "Logout", "LogSwitch", "ExitApp", "Purchase", "SetData", "CopyTextToClipboard", "InitNotification", "ClearNotification", "PushNotification", "GetBuildID", "IsWebView"]),
        new("", "ResourceManager", ["ResourceManager"], ["Initialize", "GetPrefab", "CreateObjects", "SetRawImageTexture", "SpriteFromAtlas", "UnInit", "CreateMaterial", "SetImageGray", "LoadRenderTexture", "LoadAudioClip", "LoadEmojText", "manifest"]),
        new("", "UIAnimation", ["UIAnimation"], ["Init", "StartMove", "StopMove", "AllTime", "StarPos", "EndPos", "UseLocalStarPos", "InitInStarPos", "animationCurve", "End"]),
        new("", "UIAnimationGroup", ["UIAnimationGroup"], ["Init", "StartMove", "Sequence"]),
        new("", "Lanuage", ["Lanuage"], ["SetText", "TextAdapt", "index", "mAdaptiveSize", "mStartAxis"]),
        new("", "EmojiSelect", ["EmojiSelect"], ["Awake", "GetSprite", "spriteAssets", "ClickBtn", "emojiCount"]),
        new("", "TDClient", ["TDClient"], ["Init", "SetAccount", "SetServer", "SetName", "SetAge", "SetGender", "SetLevel", "ChargeRequest", "ChargeSuccess", "GetReward", "ItemPurchase", "ItemUse", "MissionBegin", "MissionCompleted", "MissionFailed", "CustomEvent", "ADInit", "ADRegister", "ADLogin", "ADCreateRole", "ADPay", "New"]),
        new("", "CombateDataRuntime", ["CombateDataRuntime"], ["SetSkillId", "GetSkillId", "SetRound", "GetRound", "GetfrontBuffTime", "SetfrontBuffTime", "SetStateIndex", "GetStateIndex", "SetbackAttrackSeat", "GetbackAttrackSeat", "SetfrontWaitTime", "GetfrontWaitTime", "SetactionType", "GetactionType", "SetMoveTime", "GetMoveTime", "SetSkillTime", "GetSkillTime", "GetIntervalTime", "SetIntervalTime", "GetBulletTime", "SetBulletTime", "GetHitTime", "SetHitTime", "GetHitEffectTime", "SetHitEffectTime", "GetAttackNumTime", "SetAttackNumTime", "GetDuringBuffTime", "SetDuringBuffTime", "SetScreenEffectTime", "GetScreenEffectTime", "GetLaterBuffTime", "SetLaterBuffTime", "skillId", "round", "frontBuffTime", "stateIndex", "backAttrackSeat", "frontWaitTime", "actionType", "moveTime", "skillTime", "intervalTime", "bulletTime", "hitTime", "hitEffectTime", "attackNumTime", "duringBuffTime", "screenEffectTime", "laterBuffTime"]),
        new("", "TAClient", ["TAClient"], ["Init", "SetUID", "RemoveUID", "SetSuperProperties", "UnsetSuperProperty", "CustomEZEvent", "CustomNorEvent", "CustomQuestionnaireEvent", "UserSet", "UserSetOnce", "UserAdd", "GetDeviceId", "New", "GetInstance"]),
    };

    /// <summary>App framework classes of the module "Halvix", in registration order.</summary>
    public static readonly Entry[] HalvixClasses =
    {
        new("Halvix", "Util", ["Util"], ["Int", "Float", "Long", "Random", "Uid", "GetTime", "Child", "Peer", "md5", "md5file", "ClearChild", "ClearMemory", "GetRelativePath", "GetFileText", "AppContentPath", "Log", "LogWarning", "LogError", "CallMethod", "SetNowSortLayer", "ClearObjectSortLayer", "SetEffectSortLayer", "ClearEffectSortLayer", "GetServers", "SetIp", "SetPort", "GetBangs", "ScreenWidth", "ScreenHeight", "AddManager", "GetGameManager", "GetResourceManager", "GetNetworkManager", "GetSoundManager", "GetVideoManager", "UnInitApp", "sendRevenue", "sendEZEvent", "sendNorEvent", "OpenKFWeb", "OpenURL", "FBSentEvent", "GetNotificationStatus", "SetNotificationStatus", "CheckPB", "New", "DataPath", "NetAvailable", "IsWifi"]),
        new("Halvix", "ClientBehaviour", ["ClientBehaviour"], ["AddUp", "AddDown", "AddDrag", "AddClick", "RemoveClick", "ClearClick", "self"]),
        new("Halvix", "ByteBuffer", ["ByteBuffer"], ["Close", "WriteByte", "WriteInt", "WriteShort", "WriteLong", "WriteFloat", "WriteDouble", "WriteString", "WriteBytes", "WriteBuffer", "ReadByte", "ReadInt", "ReadShort", "ReadLong", "ReadFloat", "ReadDouble", "ReadString", "ReadBytes", "ReadBuffer", "ToBytes", "Flush", "New"]),
        new("Halvix", "SoundManager", ["SoundManager"], ["LoadAudioClip", "CanPlayBackSound", "PlayBacksound", "CanPlaySoundEffect", "Play"]),
        new("Halvix", "NetworkManager", ["NetworkManager"], ["Init", "OnInit", "Unload", "CallMethod", "AddEvent", "SendConnect", "SendMessage", "IsConnected", "UnInit", "Disconnect"]),
        new("Halvix", "VideoManager", ["VideoManager"], ["Init", "Play", "PlayVideo", "OnPause", "OnStop", "SetTime"]),
    };

    /// <summary>Engine classes (module "Engine"), in registration order.</summary>
    public static readonly Entry[] EngineClasses =
    {
        new("Engine", "Component", ["Vale.Engine.Component"]),
        new("Engine", "Transform", ["Vale.Engine.Transform"]),
        new("Engine", "Material", ["Vale.Engine.Material"]),
        new("Engine", "Camera", ["Vale.Engine.Camera", "Vale.Engine.UI.Camera"]),
        new("Engine", "AudioSource", ["Vale.Engine.AudioSource", "Vale.Engine.Audio.AudioSource"], ["clip", "loop", "volume", "pitch", "mute", "panStereo", "spatialBlend", "playOnAwake", "isPlaying", "time", "Play", "Pause", "UnPause", "Stop", "PlayOneShot", "PlayClipAtPoint"]),
        new("Engine", "AudioClip", ["Vale.Engine.AudioClip", "Vale.Engine.Audio.AudioClip"], ["length", "channels", "frequency", "samples", "name"]),
        new("Engine", "AudioListener", ["Vale.Engine.AudioListener", "Vale.Engine.Audio.AudioListener"], ["volume", "pause"]),
        new("Engine", "PersistentSettings", ["Vale.Engine.PersistentSettings"]),
        new("Engine", "Behaviour", ["Vale.Engine.Behaviour"]),
        new("Engine", "Object", ["Vale.Engine.EngineObject"]),
        new("Engine", "SceneObject", ["Vale.Engine.SceneObject"]),
        new("Engine", "TrackedReference", ["Vale.Engine.TrackedReference"]),
        new("Engine", "Application", ["Vale.Engine.Application"]),
        new("Engine", "Physics", ["Vale.Engine.Physics"]),
        new("Engine", "Collider", ["Vale.Engine.Collider"]),
        new("Engine", "RaycastHit", ["Vale.Engine.RaycastHit"]),
        new("Engine", "Bounds", ["Vale.Engine.Bounds"]),
        new("Engine", "Time", ["Vale.Engine.Time"]),
        new("Engine", "Texture", ["Vale.Engine.Texture"]),
        new("Engine", "Texture2D", ["Vale.Engine.Texture2D"]),
        new("Engine", "Shader", ["Vale.Engine.Shader"]),
        new("Engine", "Renderer", ["Vale.Engine.Renderer"]),
        new("Engine", "SpriteRenderer", ["Vale.Engine.SpriteRenderer"]),
        new("Engine", "WebRequest", ["Vale.Engine.WebRequest"]),
        new("Engine", "Screen", ["Vale.Engine.Screen"]),
        new("Engine", "CameraClearFlags", ["Vale.Engine.CameraClearFlags"], IsEnum: true),
        new("Engine", "AssetBundle", ["Vale.Engine.AssetBundle", "Vale.Engine.Assets.AssetBundle"]),
        new("Engine", "AssetBundleManifest", ["Vale.Engine.AssetBundleManifest"]),
        new("Engine", "TextAsset", ["Vale.Engine.TextAsset", "Vale.Engine.Assets.TextAsset"]),
        new("Engine", "EngineOperation", ["Vale.Engine.EngineOperation"]),
        new("Engine", "LightType", ["Vale.Engine.LightType"], IsEnum: true),
        new("Engine", "SleepTimeout", ["Vale.Engine.SleepTimeout"]),
        new("Engine", "Animator", ["Vale.Engine.Animator"]),
        new("Engine", "Input", ["Vale.Engine.Input"]),
        new("Engine", "KeyCode", ["Vale.Engine.KeyCode"], IsEnum: true),
        new("Engine", "GamepadButton", ["Vale.Engine.GamepadButton"], IsEnum: true),
        new("Engine", "GamepadAxis", ["Vale.Engine.GamepadAxis"], IsEnum: true),
        new("Engine", "ScreenCapture", ["Vale.Engine.ScreenCapture"], ["CaptureScreenshot"]),
        new("Engine", "SkinnedMeshRenderer", ["Vale.Engine.SkinnedMeshRenderer"]),
        new("Engine", "Space", ["Vale.Engine.Space"], IsEnum: true),
        new("Engine", "AnimationBlendMode", ["Vale.Engine.AnimationBlendMode"], IsEnum: true),
        new("Engine", "QueueMode", ["Vale.Engine.QueueMode"], IsEnum: true),
        new("Engine", "PlayMode", ["Vale.Engine.PlayMode"], IsEnum: true),
        new("Engine", "WrapMode", ["Vale.Engine.WrapMode"], IsEnum: true),
        new("Engine", "RenderSettings", ["Vale.Engine.RenderSettings"]),
        new("Engine", "RuntimePlatform", ["Vale.Engine.RuntimePlatform"], IsEnum: true),
        new("Engine", "Resources", ["Vale.Engine.Resources", "Vale.Engine.PackagedResources"]),
        new("Engine", "RectTransform", ["Vale.Engine.UI.RectTransform"]),
        new("Engine", "Rect", ["Vale.Engine.UI.Rect", "Vale.Engine.RectangleF"]),
        new("Engine", "Sprite", ["Vale.Engine.Sprite"]),
        new("Engine", "Font", ["Vale.Engine.Font"]),
        new("Engine", "Canvas", ["Vale.Engine.UI.Canvas"]),
        new("Engine", "CanvasGroup", ["Vale.Engine.UI.CanvasGroup"]),
        new("Engine", "TextAnchor", ["Vale.Engine.UI.TextAnchor"], IsEnum: true),
        new("Engine", "AudioBehaviour", ["Vale.Engine.AudioBehaviour"]),
        new("Engine", "SceneManager", ["Vale.Engine.SceneManager"]),
        new("Engine", "Vector2", ["System.Numerics.Vector2"], ["New", "X", "Y", "Length", "Distance", "Lerp"]),
        new("Engine", "Vector3", ["System.Numerics.Vector3"], ["New", "X", "Y", "Z", "Length", "Distance", "Lerp"]),
        new("Engine", "Vector4", ["System.Numerics.Vector4"], ["New", "X", "Y", "Z", "W"]),
        new("Engine", "Quaternion", ["System.Numerics.Quaternion"], ["New", "X", "Y", "Z", "W", "CreateFromYawPitchRoll", "Identity"]),
        new("Engine", "Color", ["Vale.Engine.Color", "Vale.Engine.UI.Color"]),
    };

    /// <summary>Callback delegate types of the engine module, registered after its UI and event submodules.</summary>
    public static readonly Entry[] EngineDelegates =
    {
        new("Engine", "CameraCallback", ["Vale.Engine.CameraCallback"]),
        new("Engine", "PCMReaderCallback", ["Vale.Engine.PCMReaderCallback"]),
        new("Engine", "PCMSetPositionCallback", ["Vale.Engine.PCMSetPositionCallback"]),
        new("Engine", "LogCallback", ["Vale.Engine.LogCallback"]),
        new("Engine", "ReapplyDrivenProperties", ["Vale.Engine.ReapplyDrivenProperties"]),
        new("Engine", "WillRenderCanvases", ["Vale.Engine.WillRenderCanvases"]),
    };

    // Event members live in the generic base, which is not registered itself (declared before the lists using it).
    private static readonly string[] _eventMembers = ["AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", "ListenerCount"];

    /// <summary>UI classes (module "Engine.UI").</summary>
    public static readonly Entry[] UIClasses =
    {
        new("Engine.UI", "Text", ["Vale.Engine.UI.Text"]),
        new("Engine.UI", "InputField", ["Vale.Engine.UI.InputField"]),
        new("Engine.UI", "Image", ["Vale.Engine.UI.Image"]),
        new("Engine.UI", "RawImage", ["Vale.Engine.UI.RawImage"]),
        new("Engine.UI", "Button", ["Vale.Engine.UI.Button"]),
        new("Engine.UI", "ScrollRect", ["Vale.Engine.UI.ScrollRect", "Vale.Engine.UI.ScrollView"]),
        new("Engine.UI", "CanvasScaler", ["Vale.Engine.UI.CanvasScaler"]),
        new("Engine.UI", "Outline", ["Vale.Engine.UI.Outline"]),
        new("Engine.UI", "Toggle", ["Vale.Engine.UI.Toggle"]),
        new("Engine.UI", "Slider", ["Vale.Engine.UI.Slider"]),
        new("Engine.UI", "LayoutElement", ["Vale.Engine.UI.LayoutElement"]),
        new("Engine.UI", "LayoutGroup", ["Vale.Engine.UI.LayoutGroup"]),
        new("Engine.UI", "HorizontalLayoutGroup", ["Vale.Engine.UI.HorizontalLayoutGroup"]),
        new("Engine.UI", "VerticalLayoutGroup", ["Vale.Engine.UI.VerticalLayoutGroup"]),
        new("Engine.UI", "GridLayoutGroup", ["Vale.Engine.UI.GridLayoutGroup"]),
        new("Engine.UI", "ContentSizeFitter", ["Vale.Engine.UI.ContentSizeFitter"]),
        new("Engine.UI", "RectOffset", ["Vale.Engine.UI.RectOffset"]),
        new("Engine.UI", "Mask", ["Vale.Engine.UI.Mask"]),
        new("Engine.UI", "ToggleGroup", ["Vale.Engine.UI.ToggleGroup"]),
        new("Engine.UI", "LoopScrollRect", ["Vale.Engine.UI.LoopScrollRect", "Vale.Engine.UI.LoopScrollView"]),
        new("Engine.UI", "LayoutRebuilder", ["Vale.Engine.UI.LayoutRebuilder"]),
        new("Engine.UI", "MaskableGraphic", ["Vale.Engine.UI.MaskableGraphic"]),
        new("Engine.UI", "Graphic", ["Vale.Engine.UI.Graphic"]),
        new("Engine.UI", "Selectable", ["Vale.Engine.UI.Selectable"]),
        new("Engine.UI", "Shadow", ["Vale.Engine.UI.Shadow"]),
        new("Engine.UI", "BaseMeshEffect", ["Vale.Engine.UI.BaseMeshEffect", "Vale.Engine.UI.MeshEffect"]),
        new("Engine.UI", "OnValidateInput", ["Vale.Engine.UI.InputField+OnValidateInput"]),
        new("Engine.EventSystems", "PointerEventData", ["Vale.Engine.EventSystems.PointerEventData", "Vale.Engine.UI.PointerEventData"]),
        new("Engine.EventSystems", "UIBehaviour", ["Vale.Engine.EventSystems.UIBehaviour", "Vale.Engine.UI.UIBehaviour"]),
        new("Engine.EventSystems", "BaseEventData", ["Vale.Engine.EventSystems.BaseEventData", "Vale.Engine.UI.BaseEventData"]),
        new("Engine.EventSystems", "AbstractEventData", ["Vale.Engine.EventSystems.AbstractEventData", "Vale.Engine.UI.AbstractEventData"]),
        new("Engine.Events", "FloatEvent", ["Vale.Engine.UI.Slider+SliderEvent"], _eventMembers),
        new("Engine.Events", "BoolEvent", ["Vale.Engine.UI.Toggle+ToggleEvent"], _eventMembers),
        new("Engine.Events", "StringEvent", ["Vale.Engine.UI.InputField+SubmitEvent"], _eventMembers),
        new("Engine.Events", "StringChangeEvent", ["Vale.Engine.UI.InputField+OnChangeEvent"], _eventMembers),
        new("Engine.Events", "EventBase", ["Vale.Engine.UI.UIEvent"]),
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

    /// <summary>Registered on first use from a script.</summary>
    public static readonly Entry[] PreloadClasses =
    {
        new("Engine", "MeshRenderer", ["Vale.Engine.MeshRenderer"], Lazy: true),
        new("Engine", "BoxCollider", ["Vale.Engine.BoxCollider"], Lazy: true),
        new("Engine", "MeshCollider", ["Vale.Engine.MeshCollider"], Lazy: true),
        new("Engine", "SphereCollider", ["Vale.Engine.SphereCollider"], Lazy: true),
        new("Engine", "CharacterController", ["Vale.Engine.CharacterController"], Lazy: true),
        new("Engine", "CapsuleCollider", ["Vale.Engine.CapsuleCollider"], Lazy: true),
        new("Engine", "Animation", ["Vale.Engine.LegacyAnimation"], Lazy: true),
        new("Engine", "AnimationClip", ["Vale.Engine.AnimationClip"], Lazy: true),
        new("Engine", "AnimationState", ["Vale.Engine.LegacyAnimationState"], Lazy: true),
        new("Engine", "RenderTexture", ["Vale.Engine.RenderTexture"], Lazy: true),
        new("Engine", "Rigidbody", ["Vale.Engine.Rigidbody"], Lazy: true),
    };

    /// <summary>
    /// Static, so an added registration runs again for every state bound later in the process.
    /// There is no removal, and adding the same delegate twice runs it twice per bind.
    /// </summary>
    private static readonly List<Action<LuaRegistry>> _extra = new();
    /// <summary>
    /// Guards _extra alone. The shell type map is published through LazyInitializer and does not
    /// use this lock.
    /// </summary>
    private static readonly object _lock = new();
    /// <summary>
    /// Null until the first lookup. Two threads asking at once may both scan the assembly, but one
    /// map is stored and both get that one. After that it is only read, which is why LoadTypes on a
    /// worker and Bind on another thread can share it without a lock.
    /// </summary>
    private static Dictionary<string, Type>? _shellTypes;

    /// <summary>
    /// Adds a registration that runs in every bind step after the fixed lists (for classes outside them);
    /// call it before the script host starts.
    /// </summary>
    public static void AddRegistration(Action<LuaRegistry> register)
    {
        // Bind copies the list when it reaches the added registrations, so one added after that
        // point takes effect from the next bind on.
        lock (_lock) _extra.Add(register);
    }

    /// <summary>Additional registration groups at fixed places of the order (tweening, skeletal animation, web view).</summary>
    public static Action<LuaRegistry>? RegisterTweening { get; set; } = Libs.LibBindings.RegisterTweening;
    /// <summary>
    /// Runs after the runtime library and before the Halvix classes. Setting it to null leaves the
    /// group out of the bind.
    /// </summary>
    public static Action<LuaRegistry>? RegisterSkeletal { get; set; } = Libs.LibBindings.RegisterSkeletal;
    /// <summary>
    /// Runs at the end of the global-table step, before tweening. It is separate from the web-view
    /// delegates because those come much later in the order.
    /// </summary>
    public static Action<LuaRegistry>? RegisterWebViewComponent { get; set; } = Libs.LibBindings.RegisterWebViewComponent;
    /// <summary>
    /// Runs after the Halvix classes and before the classes found by their attribute, so a type
    /// registered here is already known when the marked classes are checked.
    /// </summary>
    public static Action<LuaRegistry>? RegisterWebViewDelegates { get; set; } = Libs.LibBindings.RegisterWebViewDelegates;

    /// <summary>Runs the whole registration step on <paramref name="state"/> and logs its cost.</summary>
    public static void Bind(LuaState state)
    {
        // Started before the first registration, so the logged figure also includes the scan of
        // the shell assembly when LoadTypes has not done it yet.
        var sw = Stopwatch.StartNew();
        // The registry belongs to this one state. The entry tables are shared, so binding a second
        // state repeats the whole sequence on that state's own registry.
        var r = state.Registry;
        // every class gets its table now, in order; members are bound when a script first uses the class
        r.DeferMembers = true;

        // 1. global table: the runtime's debug log, the app classes, the web-view component
        r.RegisterClass(typeof(Debugger), "Debugger");
        // Register logs an entry it cannot resolve and returns, so a missing app class leaves a
        // gap in the order but does not stop the classes after it.
        foreach (var e in GlobalClasses) Register(r, e);
        RegisterWebViewComponent?.Invoke(r);

        // 2. tweening
        RegisterTweening?.Invoke(r);

        // 3. engine, UI, event system, events
        foreach (var e in EngineClasses) Register(r, e);
        // These entries carry dotted modules such as "Engine.UI". The "Engine" level is opened
        // again for each of them, on top of what the engine classes have already put there.
        foreach (var e in UIClasses) Register(r, e);
        // Comes after the UI list although both lists open "Engine". Moving these entries into
        // EngineClasses would change the registration order.
        foreach (var e in EngineDelegates) Register(r, e);

        // 4. runtime library
        foreach (var (module, name, type) in RuntimeDelegates) InModule(r, module, () => r.RegisterClass(type, name));
        // Goes straight to the registry and not through Register, so neither Resolve nor Present
        // looks at it and the ten names are passed on as written. The dotted module places
        // ArrayList in "Collections" inside "System".
        InModule(r, "System.Collections", () => r.RegisterClass(typeof(System.Collections.ArrayList), "ArrayList", null,
            new[] { "New", "Add", "Clear", "Contains", "IndexOf", "Insert", "Remove", "RemoveAt", "Count", "ToArray" }));

        // 5. skeletal animation
        RegisterSkeletal?.Invoke(r);

        // 6. Halvix
        foreach (var e in HalvixClasses) Register(r, e);

        // 7. web-view delegates
        RegisterWebViewDelegates?.Invoke(r);

        // classes marked for scripts that no list names
        foreach (var (type, attr) in MarkedClasses())
        {
            // The attribute's name wins over the type name. A class Foo marked with Name = "Bar"
            // is seen by scripts as Bar, while Resolve would still look it up as Foo.
            string name = attr.Name ?? type.Name;
            // A marked class that a list or group has already registered keeps that registration.
            // Without this check it would be registered a second time, under the name and module
            // of its attribute.
            if (r.Find(type) != null) continue;
            // No module means the global table. An empty member array becomes null, which stands
            // for all public members: a plain [ScriptClass] exposes everything public,
            // [ScriptClass("Play")] just Play. The names are not passed through Present here.
            InModule(r, attr.Module ?? "", () => r.RegisterClass(type, name, null, attr.Members.Length == 0 ? null : attr.Members));
        }
        // The list is copied under the lock and run outside it. A registration that itself calls
        // AddRegistration would otherwise change the list while it is being enumerated, which
        // throws.
        Action<LuaRegistry>[] extra;
        lock (_lock) extra = _extra.ToArray();
        // Runs in the order of adding, with no module open, so a registration that wants its class
        // inside a module has to open and close that module itself.
        foreach (var add in extra) add(r);

        // 8. preload list
        foreach (var e in PreloadClasses) Register(r, e);

        // Must follow the last registration, the preload list included. A new step belongs above
        // this line.
        r.EndRegistration();
        // Deferring is switched on for this step alone. It is cleared after EndRegistration so
        // that the whole step runs under one setting.
        r.DeferMembers = false;
        // Placed after the preload list because Register and Present may add names up to that
        // point. An earlier call would leave the later names for the next bind on this thread.
        ReportOpenIssues();
        sw.Stop();
        // The value is in seconds with its fraction, so a bind of 85 ms gives about 0.085. Members
        // bound later, on first use by a script, are not part of it.
        Log.InfoFormat("Register lua type cost time: {0}", sw.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Runs body with the given module open and closes it again before returning. The body is
    /// called at once and never stored, so the loop variables its callers capture still hold the
    /// current entry.
    /// </summary>
    private static void InModule(LuaRegistry r, string module, Action body)
    {
        // Counts the levels really opened so that the same number gets closed. "Engine.UI" gives 2
        // and "Halvix" gives 1; the empty module gives 0, so body runs in the global table.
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
        // The modules are closed even when body throws. Register catches some exceptions and goes
        // on with the next entry, which would otherwise land inside the module left open by the
        // failed one.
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

    /// <summary>
    /// One list per thread, so binds on different threads do not mix their names. A thread-static
    /// initializer would run on just one thread, hence the creation on first use where names are
    /// added.
    /// </summary>
    [ThreadStatic] private static List<string>? _openIssue;

    /// <summary>
    /// The dotted path as scripts write it: module "Engine.UI" and name "Text" give
    /// "Engine.UI.Text", while a global class gives its bare name. OpenIssueClasses is searched
    /// with this exact, case-sensitive string, so its items must have the same form.
    /// </summary>
    private static string PathOf(Entry e) => e.Module.Length > 0 ? e.Module + "." + e.Name : e.Name;

    /// <summary>
    /// Registers one entry and reports problems through the log instead of to the caller. A missing
    /// type and the three exception kinds caught below end only this entry; any other exception
    /// passes through and ends the bind.
    /// </summary>
    internal static void Register(LuaRegistry r, Entry e)
    {
        // Null means that none of the candidate names exists. A type found under the second name
        // is as good as one found under the first and is not reported.
        var type = Resolve(e.TypeNames);
        if (type == null)
        {
            // A path listed as open work is kept for the single warning at the end of the bind;
            // any other is logged at once with its candidates, as in "no type Vale.Engine.UI.Rect
            // or Vale.Engine.RectangleF".
            if (OpenIssueClasses.Contains(PathOf(e))) (_openIssue ??= new()).Add(PathOf(e));
            else Log.Error($"script binding: {PathOf(e)} resolves to nothing (no type {string.Join(" or ", e.TypeNames)})");
            return;
        }
        // one class that cannot be bound must not take the others down with it
        try { RegisterResolved(r, e, type); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException)
        {
            // By now InModule has closed the entry's modules again, so the next entry starts from
            // the same level as this one did.
            Log.Error($"script binding: {PathOf(e)} not registered: {ex.Message}");
        }
    }

    /// <summary>
    /// Split from Register so that its try block covers the registry calls and the member check
    /// together, while a type that was not found is dealt with before it.
    /// </summary>
    private static void RegisterResolved(LuaRegistry r, Entry e, Type type)
    {
        InModule(r, e.Module, () =>
        {
            // Enum and lazy entries pass just the type and the name. A member list on such an
            // entry would have no effect, so one that needs its members restricted has to be a
            // normal class entry.
            if (e.IsEnum) r.RegisterEnum(type, e.Name);
            else if (e.Lazy) r.RegisterLazy(type, e.Name);
            else
            {
                // Read from the resolved type, not from the entry. The attribute's Name and Module
                // are not used on this path: for a listed class the entry decides both.
                var marked = type.GetCustomAttribute<ScriptClassAttribute>()?.Members;
                // The entry's list comes first, then a non-empty list from the attribute, else
                // null. The length check matters because an empty array would go through Present
                // and expose nothing, whereas null exposes all public members.
                var members = e.Members ?? (marked is { Length: > 0 } ? marked : null);
                // Only names that exist reach the registry. A misspelt one is logged by Present
                // and dropped, and the rest of the class stays usable.
                r.RegisterClass(type, e.Name, null, members == null ? null : Present(PathOf(e), type, members));
            }
        });
    }

    /// <summary>Listed members the class has; each missing one is an error, or an open-issue warning for the classes of open work.</summary>
    private static string[] Present(string path, Type type, string[] members)
    {
        // Without FlattenHierarchy, inherited instance members are found but static members of a
        // base class are not. That is how the event entries can list AddListener although it is
        // declared in their generic base.
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        // "New" is not a member name but stands for construction: it needs a public constructor,
        // or a value type, which can be created without declaring one. Other names must match
        // exactly, including case, and may be a method, property, field or event. The order of the
        // list is kept.
        var present = members.Where(m => m == "New" ? type.GetConstructors().Length > 0 || type.IsValueType : type.GetMember(m, all).Length > 0).ToArray();
        // A set difference, so a name listed twice and missing is reported once. With members
        // ["Play", "Stop", "Foo"] and no Foo on the type, present keeps the first two and missing
        // is ["Foo"].
        var missing = members.Except(present).ToArray();
        if (missing.Length > 0)
        {
            // For open work each member is added with its class path, such as "Engine.Camera.Foo",
            // so the warning line can hold classes and single members side by side.
            if (OpenIssueClasses.Contains(path)) (_openIssue ??= new()).AddRange(missing.Select(m => path + "." + m));
            else Log.Error($"script binding: {path} has no member {string.Join(", ", missing)}");
        }
        // May be empty when no listed name exists. The class is then still registered, with an
        // empty list and not with null, so it does not fall back to exposing everything.
        return present;
    }

    /// <summary>
    /// Works on the calling thread's list, so it has to run on the thread that made the Register
    /// calls.
    /// </summary>
    private static void ReportOpenIssues()
    {
        // Covers both a thread that never added a name, where the list is null, and one whose list
        // was emptied by an earlier bind.
        if (_openIssue is not { Count: > 0 } list) return;
        Log.Warning($"script binding: not bound yet, belongs to open issues: {string.Join(", ", list)}");
        // The list object is kept for the thread and only emptied. Otherwise the next bind on this
        // thread would report the same names again.
        list.Clear();
    }

    /// <summary>
    /// Returns the first candidate that exists, so the order in an entry is a preference: for Rect,
    /// "Vale.Engine.UI.Rect" is tried before "Vale.Engine.RectangleF". Null when none exists;
    /// nothing is logged, which lets LoadTypes use it quietly.
    /// </summary>
    private static Type? Resolve(string[] names)
    {
        var shell = ShellTypes();
        foreach (var n in names)
        {
            // A dot marks a full type name, looked up in assemblies; a name without one is a shell
            // class, looked up by simple name. A shell class can also be given by its full name.
            if (n.Contains('.'))
            {
                // Tries the engine's assembly, then the one holding Vector3, then the shell's.
                // GetType gives null for an unknown name, so the chain moves on:
                // "System.Numerics.Quaternion" is found in the second. Nested types need the
                // reflection form with a plus sign, as in "Vale.Engine.UI.Slider+SliderEvent".
                var t = typeof(EngineObject).Assembly.GetType(n) ?? typeof(System.Numerics.Vector3).Assembly.GetType(n) ?? typeof(LuaBinder).Assembly.GetType(n);
                if (t != null) return t;
            }
            else if (shell.TryGetValue(n, out var t)) return t;
        }
        return null;
    }

    /// <summary>
    /// Looks up (and so loads) the type and the listed members of every listed class without registering anything
    /// or logging; safe on a worker while the main thread goes on. The bind step then finds them loaded.
    /// </summary>
    internal static void LoadTypes()
    {
        // The same flags as in Present, so the members looked up here are the ones the bind step
        // will ask for. Change both together.
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        // RuntimeDelegates is left out because its types are named directly with typeof and need
        // no lookup by name. A new entry table has to be added here as well as in Bind to be
        // loaded ahead.
        foreach (var list in new[] { GlobalClasses, EngineClasses, UIClasses, EngineDelegates, HalvixClasses, PreloadClasses })
            foreach (var e in list)
            {
                // An unresolved entry is passed over in silence, since Register reports it when
                // the bind runs.
                if (Resolve(e.TypeNames) is not { } type) continue;
                // Follows the same precedence as the bind: the entry's list, then the attribute's.
                // With neither, the loop is empty and just the type itself has been loaded. The
                // counts are discarded; the lookup is what matters.
                foreach (var m in e.Members ?? type.GetCustomAttribute<ScriptClassAttribute>()?.Members ?? [])
                    _ = m == "New" ? type.GetConstructors().Length : type.GetMember(m, all).Length;
            }
        // MarkedClasses is an iterator and does nothing until it is enumerated. The empty loop
        // makes it read the script attribute of every type in the shell map.
        foreach (var _ in MarkedClasses()) { }
    }

    /// <summary>Shell classes by simple name (Halvix first), found once per process (by whichever thread asks first).</summary>
    private static Dictionary<string, Type> ShellTypes() => LazyInitializer.EnsureInitialized(ref _shellTypes, FindShellTypes);

    /// <summary>
    /// Builds the map from simple name to type for the shell's own assembly. It has no side effects
    /// beyond loading types, so running it twice in a race does no harm.
    /// </summary>
    private static Dictionary<string, Type> FindShellTypes()
    {
        var map = new Dictionary<string, Type>();
        Type[] types;
        try { types = typeof(LuaBinder).Assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        // IsPublic holds for top-level public types, so nested ones stay out of the map. Types in
        // exactly the namespace "Halvix" sort first, and TryAdd keeps the first of a name: with a
        // Util in Halvix and another elsewhere, "Util" means the Halvix one.
        foreach (var t in types.Where(t => t.IsPublic).OrderBy(t => t.Namespace == "Halvix" ? 0 : 1))
            map.TryAdd(t.Name, t);
        return map;
    }

    /// <summary>
    /// Yields from the name map and not from the assembly, so a marked class that is not public, is
    /// nested or lost its simple name to another type does not appear. The attribute is inherited,
    /// so a public subclass of a marked class appears too, with the base's values.
    /// </summary>
    private static IEnumerable<(Type, ScriptClassAttribute)> MarkedClasses()
    {
        foreach (var t in ShellTypes().Values)
            if (t.GetCustomAttribute<ScriptClassAttribute>() is { } a) yield return (t, a);
    }

    /// <summary>The runtime's debug-log class: scripts log through the engine log.</summary>
    public static class Debugger
    {
        /// <summary>
        /// The engine log is written with its full name because inside this class the plain name
        /// Log means this method. The class is registered without a member list, so a public method
        /// added here becomes visible to scripts.
        /// </summary>
        public static void Log(object? message) => Vale.Engine.Log.Info(message);
        public static void LogWarning(object? message) => Vale.Engine.Log.Warning(message);
        public static void LogError(object? message) => Vale.Engine.Log.Error(message);
    }
}

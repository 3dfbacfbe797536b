using System.Collections;
using System.Numerics;
using System.Text;
using Kovel;
using Kovel.Animations;
using Kovel.Assets;
using Kovel.Audio;
using Kovel.Navigation;
using Kovel.Networking;
using Kovel.Particles;
using Kovel.Physics;
using Kovel.Rendering;
using Kovel.Scripting;
using Kovel.Tweening;
using Kovel.UI;
using Kovel.Video;

/// <summary>
/// The script surface's declaration record: the types scripts call with fast access, the callback types
/// the framework calls scripts through, the value types that cross without a heap object and the members
/// left out. It takes effect through <see cref="Config"/>, the binding configuration of the script VM,
/// together with <see cref="CoroutineConfig.LuaCallHost"/> and the classes marked <see cref="LuaCallHostAttribute"/>.
/// </summary>
public static class VexaGen
{
    public static List<Type> LuaCallHostList = new();
    public static List<Type> HostCallLuaList = new();
    public static List<Type> GCOptimizeList = new();
    public static List<List<string>> BlackList = new();

    /// <summary>
    /// The script sandbox: namespaces whose types scripts cannot reach (with the namespaces below them),
    /// apart from the system types the lists above name. Downloaded scripts must not start processes,
    /// end the process or read its environment, emit or load code, reflect, marshal or call native code,
    /// or reach files, sockets and threads past what the framework offers.
    /// </summary>
    public static List<string> RefusedNamespaces = new();

    /// <summary>Single refused types outside those namespaces (full names), and the types derived from them.</summary>
    public static List<string> RefusedTypes = new();

    /// <summary>Refused members: the full type name and the member name.</summary>
    public static List<List<string>> RefusedMembers = new();

    static VexaGen()
    {
        // The framework's own types, in the record's order.
        LuaCallHostList.Add(typeof(PassCertificate));
        LuaCallHostList.Add(typeof(UIEventListener));
        LuaCallHostList.Add(typeof(AssetDataPath));
        LuaCallHostList.Add(typeof(TotalManager));
        LuaCallHostList.Add(typeof(HotFixManager));
        LuaCallHostList.Add(typeof(HotFixWindow));
        LuaCallHostList.Add(typeof(OperatingSystem));
        LuaCallHostList.Add(typeof(SDKManager));
        LuaCallHostList.Add(typeof(LuaUtils));
        LuaCallHostList.Add(typeof(LuaUIUtils));
        LuaCallHostList.Add(typeof(ABDLManager));
        LuaCallHostList.Add(typeof(DownLoader));
        LuaCallHostList.Add(typeof(ABDownLoader));
        LuaCallHostList.Add(typeof(ABTemporary));
        LuaCallHostList.Add(typeof(DownLoaderState));
        LuaCallHostList.Add(typeof(SceneBehaviour));
        LuaCallHostList.Add(typeof(ClientSocket));
        LuaCallHostList.Add(typeof(Lumora.WeaponTrail.WeaponTrailBase));
        LuaCallHostList.Add(typeof(Lumora.GraphicsOptimizer));
        LuaCallHostList.Add(typeof(TesselMark.UI.TesselMarkTools));
        LuaCallHostList.Add(typeof(TesselMark.UI.TesselButton));
        LuaCallHostList.Add(typeof(TableTrigger));
        LuaCallHostList.Add(typeof(TablePhysical));
        LuaCallHostList.Add(typeof(SpinWithMouse));
        LuaCallHostList.Add(typeof(Lumora.PostEffectsManager));
        LuaCallHostList.Add(typeof(TableDestruction));
        LuaCallHostList.Add(typeof(ServerConfig));
        LuaCallHostList.Add(typeof(AssetsList));
        LuaCallHostList.Add(typeof(EffectDelay));
        LuaCallHostList.Add(typeof(Lumora.ShaderCache));
        LuaCallHostList.Add(typeof(LinkImageText));
        LuaCallHostList.Add(typeof(Lumora.GraphicsSetup));
        LuaCallHostList.Add(typeof(GameUtils));
        LuaCallHostList.Add(typeof(Lumora.RoleVision));
        LuaCallHostList.Add(typeof(Lumora.AlphaModifier));
        LuaCallHostList.Add(typeof(FPS));
        LuaCallHostList.Add(typeof(PostWebRequest));
        LuaCallHostList.Add(typeof(SceneDistort));
        LuaCallHostList.Add(typeof(Lumora.GraphicsManager));
        LuaCallHostList.Add(typeof(Lumora.ImageEffect.PostEffect));
        LuaCallHostList.Add(typeof(GCloudVoiceManager));
        LuaCallHostList.Add(typeof(Lumora.UIPostProcess));
        LuaCallHostList.Add(typeof(Lumora.UIRenderTexture));
        LuaCallHostList.Add(typeof(Lumora.UIWater));
        LuaCallHostList.Add(typeof(Lumora.WorldEffect));
        LuaCallHostList.Add(typeof(EffectRendererAlpha));

        // Engine and system types, by kind. Device and frame facts, settings, diagnostics.
        LuaCallHostList.Add(typeof(Screen));
        LuaCallHostList.Add(typeof(Kovel.Time));
        LuaCallHostList.Add(typeof(Application));
        LuaCallHostList.Add(typeof(SystemInfo));
        LuaCallHostList.Add(typeof(Input));
        LuaCallHostList.Add(typeof(KeyCode));
        LuaCallHostList.Add(typeof(Touch));
        LuaCallHostList.Add(typeof(Preferences));
        LuaCallHostList.Add(typeof(Log));
        LuaCallHostList.Add(typeof(Profiler));
        LuaCallHostList.Add(typeof(GC));
        // Scene content.
        LuaCallHostList.Add(typeof(EngineObject));
        LuaCallHostList.Add(typeof(GameObject));
        LuaCallHostList.Add(typeof(Component));
        LuaCallHostList.Add(typeof(Behaviour));
        LuaCallHostList.Add(typeof(Transform));
        LuaCallHostList.Add(typeof(RectTransform));
        LuaCallHostList.Add(typeof(SceneManager));
        LuaCallHostList.Add(typeof(LoadSceneMode));
        LuaCallHostList.Add(typeof(BuiltinResources));
        LuaCallHostList.Add(typeof(TextAsset));
        // Math values and functions.
        LuaCallHostList.Add(typeof(Vector2));
        LuaCallHostList.Add(typeof(Vector3));
        LuaCallHostList.Add(typeof(Vector4));
        LuaCallHostList.Add(typeof(Quaternion));
        LuaCallHostList.Add(typeof(Color));
        LuaCallHostList.Add(typeof(Ray));
        LuaCallHostList.Add(typeof(Ray2D));
        LuaCallHostList.Add(typeof(Bounds));
        LuaCallHostList.Add(typeof(Rect));
        LuaCallHostList.Add(typeof(RectTransformUtility));
        LuaCallHostList.Add(typeof(Maths));
        LuaCallHostList.Add(typeof(CurveKey));
        LuaCallHostList.Add(typeof(Curve));
        // Animation.
        LuaCallHostList.Add(typeof(Animation));
        LuaCallHostList.Add(typeof(AnimationState));
        LuaCallHostList.Add(typeof(AnimationClip));
        LuaCallHostList.Add(typeof(WrapMode));
        LuaCallHostList.Add(typeof(Animator));
        // Particle systems.
        LuaCallHostList.Add(typeof(ParticleSystem));
        LuaCallHostList.Add(typeof(ParticleSystemRenderer));
        LuaCallHostList.Add(typeof(MainModule));
        LuaCallHostList.Add(typeof(ShapeModule));
        LuaCallHostList.Add(typeof(EmissionModule));
        LuaCallHostList.Add(typeof(SizeOverLifetimeModule));
        LuaCallHostList.Add(typeof(MinMaxCurve));
        LuaCallHostList.Add(typeof(CurveMode));
        LuaCallHostList.Add(typeof(ParticleSystemSortMode));
        LuaCallHostList.Add(typeof(ParticleSystemRenderSpace));
        LuaCallHostList.Add(typeof(ParticleSystemRenderMode));
        LuaCallHostList.Add(typeof(SpriteMaskInteraction));
        // Rendering.
        LuaCallHostList.Add(typeof(Renderer));
        LuaCallHostList.Add(typeof(SkinnedMeshRenderer));
        LuaCallHostList.Add(typeof(LineRenderer));
        LuaCallHostList.Add(typeof(TrailRenderer));
        LuaCallHostList.Add(typeof(Material));
        LuaCallHostList.Add(typeof(Texture));
        LuaCallHostList.Add(typeof(Texture2D));
        LuaCallHostList.Add(typeof(RenderTexture));
        LuaCallHostList.Add(typeof(RenderTextureFormat));
        LuaCallHostList.Add(typeof(RenderSettings));
        LuaCallHostList.Add(typeof(Sprite));
        LuaCallHostList.Add(typeof(SpriteAtlas));
        LuaCallHostList.Add(typeof(ScreenCapture));
        LuaCallHostList.Add(typeof(Camera));
        LuaCallHostList.Add(typeof(CameraClearFlags));
        // Physics: ray casts and hit records, bodies, box colliders.
        LuaCallHostList.Add(typeof(Kovel.Physics.Physics));
        LuaCallHostList.Add(typeof(RaycastHit));
        LuaCallHostList.Add(typeof(Rigidbody));
        LuaCallHostList.Add(typeof(BoxCollider));
        // Navigation.
        LuaCallHostList.Add(typeof(NavMeshAgent));
        LuaCallHostList.Add(typeof(NavMeshPath));
        LuaCallHostList.Add(typeof(NavMeshPathStatus));
        LuaCallHostList.Add(typeof(NavMesh));
        LuaCallHostList.Add(typeof(NavMeshHit));
        LuaCallHostList.Add(typeof(ObstacleAvoidanceType));
        // Audio.
        LuaCallHostList.Add(typeof(AudioSource));
        LuaCallHostList.Add(typeof(AudioClip));
        LuaCallHostList.Add(typeof(AudioListener));
        LuaCallHostList.Add(typeof(Microphone));
        // UI.
        LuaCallHostList.Add(typeof(Canvas));
        LuaCallHostList.Add(typeof(RenderMode));
        LuaCallHostList.Add(typeof(Graphic));
        LuaCallHostList.Add(typeof(Image));
        LuaCallHostList.Add(typeof(Kovel.UI.Text));
        LuaCallHostList.Add(typeof(Button));
        LuaCallHostList.Add(typeof(Toggle));
        LuaCallHostList.Add(typeof(Slider));
        LuaCallHostList.Add(typeof(ScrollRect));
        LuaCallHostList.Add(typeof(InputField));
        LuaCallHostList.Add(typeof(Dropdown));
        LuaCallHostList.Add(typeof(FitMode));
        LuaCallHostList.Add(typeof(Kovel.EventSystems.EventSystem));
        LuaCallHostList.Add(typeof(Kovel.EventSystems.StandaloneInputModule));
        LuaCallHostList.Add(typeof(UIFlippable));
        // Web.
        LuaCallHostList.Add(typeof(WebRequest));
        LuaCallHostList.Add(typeof(WebRequestResult));
        LuaCallHostList.Add(typeof(DownloadHandlerTexture));
        LuaCallHostList.Add(typeof(WebForm));
        LuaCallHostList.Add(typeof(Ping));
        LuaCallHostList.Add(typeof(NetworkReachability));
        // Video.
        LuaCallHostList.Add(typeof(VideoPlayer));
        LuaCallHostList.Add(typeof(VideoSource));
        LuaCallHostList.Add(typeof(VideoRenderMode));
        LuaCallHostList.Add(typeof(VideoAspectRatio));
        LuaCallHostList.Add(typeof(VideoAudioOutputMode));
        // Tweens.
        LuaCallHostList.Add(typeof(Tween));
        LuaCallHostList.Add(typeof(Tweens));
        LuaCallHostList.Add(typeof(Ease));
        // System.
        LuaCallHostList.Add(typeof(object));
        LuaCallHostList.Add(typeof(DateTime));
        LuaCallHostList.Add(typeof(StringBuilder));
        LuaCallHostList.Add(typeof(DirectoryInfo));
        LuaCallHostList.Add(typeof(FileInfo));
        LuaCallHostList.Add(typeof(Kovel.Xml.SecurityParser));
        LuaCallHostList.Add(typeof(System.Security.SecurityElement));
        LuaCallHostList.Add(typeof(List<int>));
        LuaCallHostList.Add(typeof(List<float>));
        LuaCallHostList.Add(typeof(List<string>));
        LuaCallHostList.Add(typeof(Action<string>));

        HostCallLuaList.Add(typeof(PostWebRequestEvent));
        HostCallLuaList.Add(typeof(PostWebRequestWithBytes));
        HostCallLuaList.Add(typeof(PostWebPhotoInspectEvent));
        HostCallLuaList.Add(typeof(Action));
        HostCallLuaList.Add(typeof(Func<double, double, double>));
        HostCallLuaList.Add(typeof(Action<string>));
        HostCallLuaList.Add(typeof(Action<double>));
        // The engine UI's own actions are the system's.
        HostCallLuaList.Add(typeof(Action<bool>));
        HostCallLuaList.Add(typeof(Action));
        // Script tables with MoveNext and Current act as resumable routines.
        HostCallLuaList.Add(typeof(IEnumerator));
        HostCallLuaList.Add(typeof(Event));
        HostCallLuaList.Add(typeof(EventWithByte));
        HostCallLuaList.Add(typeof(EventWithFloat));
        HostCallLuaList.Add(typeof(EventWithBool));
        HostCallLuaList.Add(typeof(SocketDispatchEvent));
        HostCallLuaList.Add(typeof(EventWithInt));
        HostCallLuaList.Add(typeof(EventPhysical));
        HostCallLuaList.Add(typeof(LinkTexthEvent));
        HostCallLuaList.Add(typeof(ImageTexthEvent));
        HostCallLuaList.Add(typeof(EventWithVector2));
        HostCallLuaList.Add(typeof(Action<GameObject>));
        HostCallLuaList.Add(typeof(Action<TesselMark.UI.TesselButton>));
        HostCallLuaList.Add(typeof(Action<Vector2>));
        HostCallLuaList.Add(typeof(UIEventListener.VoidDelegate));
        HostCallLuaList.Add(typeof(UIEventListener.VectorDelegate));
        HostCallLuaList.Add(typeof(TweenCallback));
        HostCallLuaList.Add(typeof(FloatSetter));
        HostCallLuaList.Add(typeof(FloatGetter));
        HostCallLuaList.Add(typeof(Tweener<float>));

        GCOptimizeList.Add(typeof(byte));
        GCOptimizeList.Add(typeof(sbyte));
        GCOptimizeList.Add(typeof(short));
        GCOptimizeList.Add(typeof(ushort));
        GCOptimizeList.Add(typeof(int));
        GCOptimizeList.Add(typeof(uint));
        GCOptimizeList.Add(typeof(long));
        GCOptimizeList.Add(typeof(ulong));
        GCOptimizeList.Add(typeof(float));
        GCOptimizeList.Add(typeof(double));
        GCOptimizeList.Add(typeof(CurveKey));
        GCOptimizeList.Add(typeof(WrapMode));
        GCOptimizeList.Add(typeof(LoadSceneMode));
        GCOptimizeList.Add(typeof(ObstacleAvoidanceType));
        GCOptimizeList.Add(typeof(Ease));
        GCOptimizeList.Add(typeof(OperatingSystem));
        GCOptimizeList.Add(typeof(RenderMode));
        GCOptimizeList.Add(typeof(CameraClearFlags));
        GCOptimizeList.Add(typeof(NavMeshPathStatus));
        GCOptimizeList.Add(typeof(CurveMode));
        GCOptimizeList.Add(typeof(ParticleSystemSortMode));
        GCOptimizeList.Add(typeof(ParticleSystemRenderSpace));
        GCOptimizeList.Add(typeof(ParticleSystemRenderMode));
        GCOptimizeList.Add(typeof(SpriteMaskInteraction));
        GCOptimizeList.Add(typeof(Maths));
        GCOptimizeList.Add(typeof(DateTime));
        GCOptimizeList.Add(typeof(KeyCode));
        GCOptimizeList.Add(typeof(ReceiveProtoMsg));
        GCOptimizeList.Add(typeof(SendProtoMsg));
        GCOptimizeList.Add(typeof(DownLoaderState));
        GCOptimizeList.Add(typeof(FitMode));
        GCOptimizeList.Add(typeof(NetworkReachability));
        GCOptimizeList.Add(typeof(VideoAspectRatio));
        GCOptimizeList.Add(typeof(VideoAudioOutputMode));
        GCOptimizeList.Add(typeof(RenderTextureFormat));
        GCOptimizeList.Add(typeof(VideoSource));
        GCOptimizeList.Add(typeof(VideoRenderMode));

        // Obsolete or missing on the target platforms.
        BlackList.Add(new List<string> { "System.Text.StringBuilder", "Chars" });
        BlackList.Add(new List<string> { "Kovel.Texture", "AlphaIsTransparency" });
        BlackList.Add(new List<string> { "Kovel.Application", "ExternalEval" });
        BlackList.Add(new List<string> { "Kovel.Input", "IsJoystickPreconfigured" });
        BlackList.Add(new List<string> { "Kovel.UI.Graphic", "OnRebuildRequested" });
        BlackList.Add(new List<string> { "Kovel.UI.Text", "OnRebuildRequested" });
        BlackList.Add(new List<string> { "Kovel.GameObject", "NetworkView" });
        BlackList.Add(new List<string> { "Kovel.Component", "NetworkView" });
        BlackList.Add(new List<string> { "System.IO.FileInfo", "GetAccessControl" });
        BlackList.Add(new List<string> { "System.IO.FileInfo", "SetAccessControl" });
        BlackList.Add(new List<string> { "System.IO.DirectoryInfo", "GetAccessControl" });
        BlackList.Add(new List<string> { "System.IO.DirectoryInfo", "SetAccessControl" });
        BlackList.Add(new List<string> { "System.IO.DirectoryInfo", "Create", "System.Security.AccessControl.DirectorySecurity" });
        BlackList.Add(new List<string> { "System.IO.DirectoryInfo", "CreateSubdirectory", "System.String", "System.Security.AccessControl.DirectorySecurity" });
        BlackList.Add(new List<string> { "Kovel.Particles.ParticleSystemRenderer", "SupportsMeshInstancing" });
        BlackList.Add(new List<string> { "Kovel.Audio.AudioSource", "GamepadSpeakerOutputType" });
        BlackList.Add(new List<string> { "Kovel.Audio.AudioSource", "PlayOnGamepad" });
        BlackList.Add(new List<string> { "Kovel.Audio.AudioSource", "DisableGamepadOutput" });
        BlackList.Add(new List<string> { "Kovel.Audio.AudioSource", "SetGamepadSpeakerMixLevel" });
        BlackList.Add(new List<string> { "Kovel.Audio.AudioSource", "SetGamepadSpeakerMixLevelDefault" });
        BlackList.Add(new List<string> { "Kovel.Audio.AudioSource", "SetGamepadSpeakerRestrictedAudio" });
        BlackList.Add(new List<string> { "Kovel.Audio.AudioSource", "GamepadSpeakerSupportsOutputType" });
        BlackList.Add(new List<string> { "Kovel.Behaviour", "RunInEditMode" });

        RefusedNamespaces.Add("System.Diagnostics");       // processes, debuggers
        RefusedNamespaces.Add("System.Reflection");        // reflection, emit, assembly loading
        RefusedNamespaces.Add("System.Runtime");           // interop and marshalling, loaders, unsafe access
        RefusedNamespaces.Add("System.IO");                // files, pipes, memory maps: file and directory information stay
        RefusedNamespaces.Add("System.Net");               // sockets and HTTP: the framework's web and socket classes stay
        RefusedNamespaces.Add("System.Threading");         // threads, timers and tasks would run scripts off the main thread
        RefusedNamespaces.Add("System.Linq.Expressions");  // compiles calls to any method by name
        RefusedNamespaces.Add("System.Dynamic");
        RefusedNamespaces.Add("System.ComponentModel");    // reflective property access and type creation
        RefusedNamespaces.Add("System.Xml");               // resolves and reads files and addresses
        RefusedNamespaces.Add("System.Security.AccessControl");
        RefusedNamespaces.Add("Microsoft.Win32");          // the registry, native handles
        RefusedNamespaces.Add("Microsoft.CSharp");         // the runtime binder reflects
        RefusedNamespaces.Add("KeraLua");                  // the Lua state itself
        RefusedNamespaces.Add("NLua");
        RefusedNamespaces.Add("Raylib_cs");                // the native graphics layer under the engine (files, memory)
        RefusedNamespaces.Add("Kovel.Scripting.Json");     // native modules register on a Lua state; scripts use them through require
        RefusedNamespaces.Add("Kovel.Scripting.Lpeg");
        RefusedNamespaces.Add("Kovel.Scripting.Protobuf");

        RefusedTypes.Add("System.Environment");            // exit, variables, command line
        RefusedTypes.Add("System.AppDomain");
        RefusedTypes.Add("System.AppContext");
        RefusedTypes.Add("System.Activator");
        RefusedTypes.Add("System.Type");                   // reflection by another name
        RefusedTypes.Add("Kovel.Scripting.LuaVm");
        RefusedTypes.Add("Kovel.Scripting.LuaBindingConfig");
        RefusedTypes.Add("Kovel.Scripting.LuaScriptRunner");
        RefusedTypes.Add("BuildSettings");                 // the build's secrets and start-up overrides of framework statics

        RefusedMembers.Add(new List<string> { "System.Delegate", "CreateDelegate" }); // binds a delegate to any method by name

        Config = Apply(LuaBindingConfig.CreateDefault());
    }

    /// <summary>
    /// The names under which scripts reach the types of the three type lists and of the declarations
    /// beside them, in order and without repeats: full names, closed generic types as
    /// "System.Collections.Generic.List`1[System.Int32]" (the form <c>CS</c> takes them in).
    /// </summary>
    public static string[] ListedTypeNames()
    {
        var names = new List<string>();
        foreach (var list in new[] { LuaCallHostList, HostCallLuaList, GCOptimizeList, CoroutineConfig.LuaCallHost, new List<Type> { typeof(Coroutine_Runner), typeof(KovelEngineObjectExtention) } })
            foreach (var t in list)
            {
                string name = ScriptName(t);
                if (!names.Contains(name)) names.Add(name);
            }
        return names.ToArray();
    }

    private static string ScriptName(Type t)
    {
        if (!t.IsConstructedGenericType) return (t.FullName ?? t.Name).Replace('+', '.');
        return ScriptName(t.GetGenericTypeDefinition()) + "[" + string.Join(",", t.GetGenericArguments().Select(ScriptName)) + "]";
    }

    /// <summary>The script VM's binding configuration, made from the four lists.</summary>
    public static LuaBindingConfig Config { get; }

    /// <summary>
    /// Declares the lists on <paramref name="config"/>. Numbers, enumerations and classes already cross
    /// without a heap object of their own (numbers and enumerations as Lua numbers, classes by reference),
    /// so of the value-type list only plain structs become inline values.
    /// </summary>
    public static LuaBindingConfig Apply(LuaBindingConfig config)
    {
        config.DeclareFast(LuaCallHostList.ToArray());
        config.DeclareFast(CoroutineConfig.LuaCallHost.ToArray());
        config.DeclareMarked(typeof(VexaGen).Assembly);
        var delegates = new List<Type>();
        foreach (var t in HostCallLuaList)
            if (typeof(Delegate).IsAssignableFrom(t)) delegates.Add(t);
        config.DeclareCallbacks(delegates.ToArray());
        foreach (var t in GCOptimizeList)
            if (t.IsValueType && !t.IsPrimitive && !t.IsEnum && !LuaBindingConfigHoldsReferences(t)) config.DeclareValueTypes(t);
        foreach (var row in BlackList)
            config.Blacklist(row[0], row[1], row.Skip(2).ToArray());
        config.RefuseNamespace(RefusedNamespaces.ToArray());
        config.RefuseType(RefusedTypes.ToArray());
        foreach (var row in RefusedMembers) config.RefuseMember(row[0], row[1]);
        return config;
    }

    private static bool LuaBindingConfigHoldsReferences(Type t) =>
        (bool)typeof(System.Runtime.CompilerServices.RuntimeHelpers).GetMethod(nameof(System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(t).Invoke(null, null)!;
}

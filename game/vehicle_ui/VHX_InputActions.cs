/*
 * Wraps one action asset built from a JSON definition. The constructor resolves maps and actions
 * by name into read-only fields, and the Vehicle, Camera and Optional properties return small
 * structs that expose them. A listener implements one of the nested interfaces and is passed to
 * AddCallbacks, where Hook pairs each action with its method and Attach subscribes it;
 * RemoveCallbacks walks the same pairs with Detach. The lists of registered listeners live in this
 * class, so all copies of a struct share them. The constructor makes no Enable call: enable the
 * asset or a single map before expecting input, and call Dispose at the end.
 */
using System.Collections;
using Sandbox.Engine.Input;
using Sandbox.Game.Content;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// The game's input action asset with typed access to its three maps (vehicle, camera, optional). Every map
/// and action is looked up once here, so a definition that lacks one fails at construction instead of later.
/// </summary>
public sealed class VHX_InputActions : IEnumerable<GameAction>, IDisposable
{
    /// <summary>
    /// Created by the constructor and released by Dispose, so code that borrows it must not use it
    /// after this object is disposed.
    /// </summary>
    public ActionAsset asset { get; }

    /// <summary>
    /// This field and the action fields below are filled once in the constructor, so reading an
    /// action later costs no search by name.
    /// </summary>
    readonly ActionMap m_Vehicle;
    /// <summary>
    /// The listeners attached at present. It sits here and not in VehicleActions because that
    /// struct is made anew on every access and could not remember them.
    /// </summary>
    readonly List<IVehicleActions> m_VehicleActionsCallbackInterfaces = new();
    readonly GameAction m_Vehicle_Throttle;
    readonly GameAction m_Vehicle_Brake;
    readonly GameAction m_Vehicle_Steer;
    readonly GameAction m_Vehicle_Handbrake;
    readonly GameAction m_Vehicle_StartStopEngine;
    readonly GameAction m_Vehicle_LowBeamHeadlights;
    readonly GameAction m_Vehicle_InteriorLights;
    readonly GameAction m_Vehicle_HighBeamHeadlights;
    readonly GameAction m_Vehicle_IndicatorRight;
    readonly GameAction m_Vehicle_IndicatorLeft;
    readonly GameAction m_Vehicle_IndicatorHazard;
    readonly GameAction m_Vehicle_GearShiftUp;
    readonly GameAction m_Vehicle_GearShiftDown;
    readonly GameAction m_Vehicle_Boost;
    readonly GameAction m_Vehicle_DetachTrailer;
    readonly GameAction m_Vehicle_NeutralGear;
    readonly GameAction m_Vehicle_Clutch;

    readonly ActionMap m_Camera;
    readonly List<ICameraActions> m_CameraActionsCallbackInterfaces = new();
    readonly GameAction m_Camera_Orbit;
    readonly GameAction m_Camera_CycleCamera;
    readonly GameAction m_Camera_LookBack;
    readonly GameAction m_Camera_Zoom;

    readonly ActionMap m_Optional;
    readonly List<IOptionalActions> m_OptionalActionsCallbackInterfaces = new();
    readonly GameAction m_Optional_SlowMotion;
    readonly GameAction m_Optional_RecordToggle;
    readonly GameAction m_Optional_ReplayToggle;

    /// <summary>
    /// In these four fields -1 means not looked up yet; Scheme replaces it with the position in the
    /// asset's scheme list.
    /// </summary>
    int m_KeyboardMouseSchemeIndex = -1;
    int m_GamepadSchemeIndex = -1;
    int m_JoystickWheelSchemeIndex = -1;
    int m_TouchSchemeIndex = -1;

    /// <summary>Builds from the game's shipped definition.</summary>
    public VHX_InputActions() : this(ContentFiles.Read(Texts.VehicleInputFile) ?? "") { }

    /// <summary>
    /// Builds from a definition text. Throws FormatException on malformed text and ArgumentException
    /// naming the first missing map or action.
    /// </summary>
    public VHX_InputActions(string definition)
    {
        // Stays outside the try: if parsing throws, there is no asset to dispose.
        asset = ActionAsset.FromJson(definition);
        try
        {
            // The maps are searched in the order vehicle, camera, optional, and that order decides
            // which missing name is reported when several are absent.
            m_Vehicle = asset.FindMap(Texts.InputMapVehicle, throwIfMissing: true)!;
            m_Vehicle_Throttle = Find(m_Vehicle, Texts.InputThrottle);
            m_Vehicle_Brake = Find(m_Vehicle, Texts.InputBrake);
            m_Vehicle_Steer = Find(m_Vehicle, Texts.InputSteer);
            m_Vehicle_Handbrake = Find(m_Vehicle, Texts.InputHandbrake);
            m_Vehicle_StartStopEngine = Find(m_Vehicle, Texts.InputStartStopEngine);
            m_Vehicle_LowBeamHeadlights = Find(m_Vehicle, Texts.InputLowBeamHeadlights);
            m_Vehicle_InteriorLights = Find(m_Vehicle, Texts.InputInteriorLights);
            m_Vehicle_HighBeamHeadlights = Find(m_Vehicle, Texts.InputHighBeamHeadlights);
            m_Vehicle_IndicatorRight = Find(m_Vehicle, Texts.InputIndicatorRight);
            m_Vehicle_IndicatorLeft = Find(m_Vehicle, Texts.InputIndicatorLeft);
            m_Vehicle_IndicatorHazard = Find(m_Vehicle, Texts.InputIndicatorHazard);
            m_Vehicle_GearShiftUp = Find(m_Vehicle, Texts.InputGearShiftUp);
            m_Vehicle_GearShiftDown = Find(m_Vehicle, Texts.InputGearShiftDown);
            m_Vehicle_Boost = Find(m_Vehicle, Texts.InputBoost);
            m_Vehicle_DetachTrailer = Find(m_Vehicle, Texts.InputDetachTrailer);
            m_Vehicle_NeutralGear = Find(m_Vehicle, Texts.InputNeutralGear);
            m_Vehicle_Clutch = Find(m_Vehicle, Texts.InputClutch);

            m_Camera = asset.FindMap(Texts.InputMapCamera, throwIfMissing: true)!;
            m_Camera_Orbit = Find(m_Camera, Texts.InputOrbit);
            m_Camera_CycleCamera = Find(m_Camera, Texts.InputCycleCamera);
            m_Camera_LookBack = Find(m_Camera, Texts.InputLookBack);
            m_Camera_Zoom = Find(m_Camera, Texts.InputZoom);

            m_Optional = asset.FindMap(Texts.InputMapOptional, throwIfMissing: true)!;
            m_Optional_SlowMotion = Find(m_Optional, Texts.InputSlowMotion);
            m_Optional_RecordToggle = Find(m_Optional, Texts.InputRecordToggle);
            m_Optional_ReplayToggle = Find(m_Optional, Texts.InputReplayToggle);
        }
        catch
        {
            // A half-found asset would otherwise stay registered with the input system.
            asset.Dispose();
            // A bare throw passes on the same exception with its stack trace, so the caller still
            // learns which name was missing.
            throw;
        }
    }

    /// <summary>
    /// The null-forgiving mark relies on throwIfMissing: a missing action ends in an exception,
    /// never in a null stored in a field.
    /// </summary>
    static GameAction Find(ActionMap map, string name) => map.FindAction(name, throwIfMissing: true)!;

    /// <summary>Cancels whatever is held and detaches every handler; the actions never raise again.</summary>
    public void Dispose() => asset.Dispose();

    // ---- the asset's collection members ----

    public BindingMask? bindingMask { get => asset.BindingMask; set => asset.BindingMask = value; }
    /// <summary>
    /// Like the binding mask above, this is set on the whole asset and not on a single map.
    /// </summary>
    public IReadOnlyList<InputDevice>? devices { get => asset.Devices; set => asset.Devices = value; }
    public IReadOnlyList<ControlScheme> controlSchemes => asset.Schemes;
    public IReadOnlyList<ActionBinding> bindings => asset.Bindings;
    /// <summary>
    /// Speaks for the asset as a whole; ask the enabled property of Vehicle, Camera or Optional
    /// about one map.
    /// </summary>
    public bool enabled => asset.Enabled;
    public bool Contains(GameAction action) => asset.Contains(action);
    public IEnumerator<GameAction> GetEnumerator() => asset.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    /// <summary>
    /// Acts on the whole asset, whereas the Enable of a map struct touches only its own map. The
    /// same split holds for Disable.
    /// </summary>
    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();
    /// <summary>
    /// Unlike the lookups in the constructor, this does not throw by default, so callers must check
    /// for null or pass true.
    /// </summary>
    public GameAction? FindAction(string nameOrId, bool throwIfNotFound = false) => asset.FindAction(nameOrId, throwIfNotFound);
    public int FindBinding(BindingMask mask, out GameAction? action) => asset.FindBinding(mask, out action);

    // ---- control schemes, found by name on first use ----

    public ControlScheme KeyboardMouseScheme => Scheme(ref m_KeyboardMouseSchemeIndex, Texts.InputSchemeKeyboardMouse);
    public ControlScheme GamepadScheme => Scheme(ref m_GamepadSchemeIndex, Texts.InputSchemeGamepad);
    public ControlScheme JoystickWheelScheme => Scheme(ref m_JoystickWheelSchemeIndex, Texts.InputSchemeJoystickWheel);
    public ControlScheme TouchScheme => Scheme(ref m_TouchSchemeIndex, Texts.InputSchemeTouch);

    /// <summary>Throws ArgumentException when the definition lacks the scheme.</summary>
    ControlScheme Scheme(ref int index, string name)
    {
        // The field is passed by reference so that a found index is kept for later calls. A result
        // of -1 looks the same as not searched, so the next call searches again.
        if (index == -1) index = asset.FindSchemeIndex(name);
        if (index < 0) throw new ArgumentException($"No control scheme '{name}' in '{asset.Name}'", nameof(name));
        // The cached index is only right while the asset's schemes keep their order.
        return asset.Schemes[index];
    }

    /// <summary>
    /// One handler receives all three phases, so a single press and release can call it several
    /// times. A listener that should act once has to pick its phase from the context.
    /// </summary>
    static void Attach(GameAction action, Action<ActionContext> handler)
    {
        action.Started += handler;
        action.Performed += handler;
        action.Canceled += handler;
    }

    /// <summary>
    /// Must mirror Attach event by event; a phase left out here would keep calling a listener after
    /// its removal.
    /// </summary>
    static void Detach(GameAction action, Action<ActionContext> handler)
    {
        action.Started -= handler;
        action.Performed -= handler;
        action.Canceled -= handler;
    }

    // ---- vehicle map ----

    public VehicleActions Vehicle => new(this);

    /// <summary>
    /// Holds nothing but a reference to its owner, so it is cheap to create on each access and
    /// copies are interchangeable. A default value has no owner, and its members throw
    /// NullReferenceException.
    /// </summary>
    public readonly struct VehicleActions
    {
        readonly VHX_InputActions m_Wrapper;
        public VehicleActions(VHX_InputActions wrapper) => m_Wrapper = wrapper;

        public GameAction Throttle => m_Wrapper.m_Vehicle_Throttle;
        public GameAction Brake => m_Wrapper.m_Vehicle_Brake;
        public GameAction Steer => m_Wrapper.m_Vehicle_Steer;
        public GameAction Handbrake => m_Wrapper.m_Vehicle_Handbrake;
        public GameAction StartStopEngine => m_Wrapper.m_Vehicle_StartStopEngine;
        public GameAction LowBeamHeadlights => m_Wrapper.m_Vehicle_LowBeamHeadlights;
        public GameAction InteriorLights => m_Wrapper.m_Vehicle_InteriorLights;
        public GameAction HighBeamHeadlights => m_Wrapper.m_Vehicle_HighBeamHeadlights;
        public GameAction IndicatorRight => m_Wrapper.m_Vehicle_IndicatorRight;
        public GameAction IndicatorLeft => m_Wrapper.m_Vehicle_IndicatorLeft;
        public GameAction IndicatorHazard => m_Wrapper.m_Vehicle_IndicatorHazard;
        public GameAction GearShiftUp => m_Wrapper.m_Vehicle_GearShiftUp;
        public GameAction GearShiftDown => m_Wrapper.m_Vehicle_GearShiftDown;
        public GameAction Boost => m_Wrapper.m_Vehicle_Boost;
        public GameAction DetachTrailer => m_Wrapper.m_Vehicle_DetachTrailer;
        public GameAction NeutralGear => m_Wrapper.m_Vehicle_NeutralGear;
        public GameAction Clutch => m_Wrapper.m_Vehicle_Clutch;

        /// <summary>
        /// The real map, also reached through the implicit conversion below, so this struct can be
        /// passed wherever an ActionMap is expected.
        /// </summary>
        public ActionMap Get() => m_Wrapper.m_Vehicle;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;
        public static implicit operator ActionMap(VehicleActions set) => set.Get();

        /// <summary>Attaches every method of the interface to its action's three phases; once per interface.</summary>
        public void AddCallbacks(IVehicleActions? instance)
        {
            // Without the Contains test a second call would subscribe every handler twice, and
            // each input would then be handled twice.
            if (instance is null || m_Wrapper.m_VehicleActionsCallbackInterfaces.Contains(instance)) return;
            // Recorded before hooking, so that if Hook throws midway, RemoveCallbacks still
            // recognises the listener and can detach what was attached.
            m_Wrapper.m_VehicleActionsCallbackInterfaces.Add(instance);
            Hook(instance, Attach);
        }

        /// <summary>Detaches the interface; afterwards it can be added again.</summary>
        public void RemoveCallbacks(IVehicleActions? instance)
        {
            // Remove reports false for a listener that was never added or is already gone, so
            // repeated calls do nothing.
            if (instance is null || !m_Wrapper.m_VehicleActionsCallbackInterfaces.Remove(instance)) return;
            Hook(instance, Detach);
        }

        /// <summary>
        /// The single table of action and method pairs, used for both attaching and detaching so
        /// that the two cannot drift apart. With Attach, the 17 pairs give 51 subscriptions, three
        /// for each action. A new vehicle action needs a field, a lookup in the constructor, a
        /// property, an interface method and a line here.
        /// </summary>
        void Hook(IVehicleActions i, Action<GameAction, Action<ActionContext>> op)
        {
            // Each pass creates new delegates, yet detaching works because delegates with the same
            // target and method compare equal.
            op(Throttle, i.OnThrottle);
            op(Brake, i.OnBrake);
            op(Steer, i.OnSteer);
            op(Handbrake, i.OnHandbrake);
            op(StartStopEngine, i.OnStartStopEngine);
            op(LowBeamHeadlights, i.OnLowBeamHeadlights);
            op(InteriorLights, i.OnInteriorLights);
            op(HighBeamHeadlights, i.OnHighBeamHeadlights);
            op(IndicatorRight, i.OnIndicatorRight);
            op(IndicatorLeft, i.OnIndicatorLeft);
            op(IndicatorHazard, i.OnIndicatorHazard);
            op(GearShiftUp, i.OnGearShiftUp);
            op(GearShiftDown, i.OnGearShiftDown);
            op(Boost, i.OnBoost);
            op(DetachTrailer, i.OnDetachTrailer);
            op(NeutralGear, i.OnNeutralGear);
            op(Clutch, i.OnClutch);
        }
    }

    // ---- camera map ----

    public CameraActions Camera => new(this);

    /// <summary>
    /// Built like VehicleActions but with its own map and listener list, so an object implementing
    /// several of the interfaces must be added and removed separately for each.
    /// </summary>
    public readonly struct CameraActions
    {
        readonly VHX_InputActions m_Wrapper;
        public CameraActions(VHX_InputActions wrapper) => m_Wrapper = wrapper;

        public GameAction Orbit => m_Wrapper.m_Camera_Orbit;
        public GameAction CycleCamera => m_Wrapper.m_Camera_CycleCamera;
        public GameAction LookBack => m_Wrapper.m_Camera_LookBack;
        public GameAction Zoom => m_Wrapper.m_Camera_Zoom;

        public ActionMap Get() => m_Wrapper.m_Camera;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;
        public static implicit operator ActionMap(CameraActions set) => set.Get();

        /// <summary>
        /// Null and an already registered listener are ignored, so it may be called again without
        /// doubling the handlers.
        /// </summary>
        public void AddCallbacks(ICameraActions? instance)
        {
            if (instance is null || m_Wrapper.m_CameraActionsCallbackInterfaces.Contains(instance)) return;
            m_Wrapper.m_CameraActionsCallbackInterfaces.Add(instance);
            Hook(instance, Attach);
        }

        /// <summary>
        /// Only a listener found in the camera list is detached; its registrations with the other
        /// maps stay.
        /// </summary>
        public void RemoveCallbacks(ICameraActions? instance)
        {
            if (instance is null || !m_Wrapper.m_CameraActionsCallbackInterfaces.Remove(instance)) return;
            Hook(instance, Detach);
        }

        /// <summary>
        /// Four pairs, hence 12 subscriptions per listener. Keep each action beside its own method:
        /// a swapped pair compiles, since all the methods share one signature.
        /// </summary>
        void Hook(ICameraActions i, Action<GameAction, Action<ActionContext>> op)
        {
            op(Orbit, i.OnOrbit);
            op(CycleCamera, i.OnCycleCamera);
            op(LookBack, i.OnLookBack);
            op(Zoom, i.OnZoom);
        }
    }

    // ---- optional map ----

    public OptionalActions Optional => new(this);

    /// <summary>
    /// The same pattern for the third map, which can be enabled or disabled without touching
    /// driving or camera input.
    /// </summary>
    public readonly struct OptionalActions
    {
        readonly VHX_InputActions m_Wrapper;
        public OptionalActions(VHX_InputActions wrapper) => m_Wrapper = wrapper;

        public GameAction SlowMotion => m_Wrapper.m_Optional_SlowMotion;
        public GameAction RecordToggle => m_Wrapper.m_Optional_RecordToggle;
        public GameAction ReplayToggle => m_Wrapper.m_Optional_ReplayToggle;

        public ActionMap Get() => m_Wrapper.m_Optional;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;
        public static implicit operator ActionMap(OptionalActions set) => set.Get();

        /// <summary>
        /// The list check compares with Equals, so a listener type that overrides it may be taken
        /// for one already added.
        /// </summary>
        public void AddCallbacks(IOptionalActions? instance)
        {
            if (instance is null || m_Wrapper.m_OptionalActionsCallbackInterfaces.Contains(instance)) return;
            m_Wrapper.m_OptionalActionsCallbackInterfaces.Add(instance);
            Hook(instance, Attach);
        }

        /// <summary>
        /// Call this when a listener's life ends before this object's; until then the subscriptions
        /// keep it referenced and called.
        /// </summary>
        public void RemoveCallbacks(IOptionalActions? instance)
        {
            if (instance is null || !m_Wrapper.m_OptionalActionsCallbackInterfaces.Remove(instance)) return;
            Hook(instance, Detach);
        }

        /// <summary>
        /// Three pairs, hence nine subscriptions per listener.
        /// </summary>
        void Hook(IOptionalActions i, Action<GameAction, Action<ActionContext>> op)
        {
            op(SlowMotion, i.OnSlowMotion);
            op(RecordToggle, i.OnRecordToggle);
            op(ReplayToggle, i.OnReplayToggle);
        }
    }

    /// <summary>
    /// An implementer must supply all 17 methods, with empty bodies for actions it does not care
    /// about. Each is called when its action starts, performs and is cancelled, so a held control
    /// such as the throttle can be followed through to its release.
    /// </summary>
    public interface IVehicleActions
    {
        void OnThrottle(ActionContext context);
        void OnBrake(ActionContext context);
        void OnSteer(ActionContext context);
        void OnHandbrake(ActionContext context);
        void OnStartStopEngine(ActionContext context);
        void OnLowBeamHeadlights(ActionContext context);
        void OnInteriorLights(ActionContext context);
        void OnHighBeamHeadlights(ActionContext context);
        void OnIndicatorRight(ActionContext context);
        void OnIndicatorLeft(ActionContext context);
        void OnIndicatorHazard(ActionContext context);
        void OnGearShiftUp(ActionContext context);
        void OnGearShiftDown(ActionContext context);
        void OnBoost(ActionContext context);
        void OnDetachTrailer(ActionContext context);
        void OnNeutralGear(ActionContext context);
        void OnClutch(ActionContext context);
    }

    /// <summary>
    /// Separate from the vehicle interface so that a camera can listen without implementing any
    /// driving methods.
    /// </summary>
    public interface ICameraActions
    {
        void OnOrbit(ActionContext context);
        void OnCycleCamera(ActionContext context);
        void OnLookBack(ActionContext context);
        void OnZoom(ActionContext context);
    }

    /// <summary>
    /// A method added here must also be paired in OptionalActions.Hook, or it compiles but is never
    /// called.
    /// </summary>
    public interface IOptionalActions
    {
        void OnSlowMotion(ActionContext context);
        void OnRecordToggle(ActionContext context);
        void OnReplayToggle(ActionContext context);
    }
}

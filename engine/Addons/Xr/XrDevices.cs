namespace Sandbox.Engine.Addons.Xr
{
    using Sandbox.Engine.Core;

    [Flags]
    public enum XrCharacteristics : uint
    {
        None = 0,
        HeadMounted = 1 << 0,
        Camera = 1 << 1,
        HeldInHand = 1 << 2,
        HandTracking = 1 << 3,
        EyeTracking = 1 << 4,
        TrackedDevice = 1 << 5,
        Controller = 1 << 6,
        TrackingReference = 1 << 7,
        Left = 1 << 8,
        Right = 1 << 9,
        Simulated = 1 << 10,
    }

    /// <summary>A connected XR device; it stops being valid when it disconnects.</summary>
    public sealed class XrDevice
    {
        internal XrDevice(string name, XrCharacteristics characteristics, bool valid)
        {
            Name = name;
            Characteristics = characteristics;
            IsValid = valid;
        }

        public string Name { get; }
        public XrCharacteristics Characteristics { get; }
        public bool IsValid { get; internal set; }

        public override string ToString() => $"{Name} ({Characteristics}{(IsValid ? "" : ", invalid")})";
    }

    /// <summary>The XR devices of one host, in the order they were added.</summary>
    public sealed class XrRegistry
    {
        readonly List<XrDevice> devices = new();

        internal XrRegistry() { }

        public IReadOnlyList<XrDevice> Devices => devices;

        /// <summary>Connects a device (tests stand in for hardware with it).</summary>
        public XrDevice Add(string name, XrCharacteristics characteristics, bool valid = true)
        {
            var d = new XrDevice(name ?? "", characteristics, valid);
            devices.Add(d);
            return d;
        }

        /// <summary>The device stays listed but reports itself invalid, as a disconnected one does.</summary>
        public void Invalidate(XrDevice? device)
        {
            if (device is not null) device.IsValid = false;
        }

        public bool Remove(XrDevice? device)
        {
            if (device is null) return false;
            device.IsValid = false;
            return devices.Remove(device);
        }

        public void Clear()
        {
            foreach (var d in devices) d.IsValid = false;
            devices.Clear();
        }
    }

    /// <summary>Head sets and controllers known to one host (none on the desktop); no frame hooks.</summary>
    internal sealed class XrModule(EngineContext ctx) : EngineModule(ctx)
    {
        public XrRegistry Devices { get; } = new();
    }

    /// <summary>XR device queries. The desktop has no devices; tests add some through <see cref="Fake"/>.</summary>
    public static class XrDevices
    {
        static XrRegistry Registry => (EngineContext.Current.Modules.Get<XrModule>()
            ?? throw new InvalidOperationException("The host has no XR module")).Devices;

        public static XrRegistry Fake => Registry;

        /// <summary>Fills the list (cleared first) with the devices having every one of the flags.</summary>
        public static void GetDevicesWithCharacteristics(XrCharacteristics flags, List<XrDevice> result)
        {
            if (result is null) { Log.Once("xr:null-list", LogLevel.Warning, "XrDevices.GetDevicesWithCharacteristics needs a list"); return; }
            result.Clear();
            foreach (var d in Registry.Devices)
                if ((d.Characteristics & flags) == flags) result.Add(d);
        }
    }
}

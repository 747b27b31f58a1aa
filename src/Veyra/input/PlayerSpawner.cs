using Stage.Core;

namespace Veyra.Input;

/// <summary>Makes the rig that fits the loaded XR device, and the device detection object.</summary>
public sealed class PlayerSpawner : Behaviour
{
    /// <summary>The rig for the headset vendor's device ("Oculus").</summary>
    public ObjectTemplate? oculusPlayerTemplate;
    /// <summary>The rig for every other device, the phone-VR one and the desktop included.</summary>
    public ObjectTemplate? phoneVrPlayerTemplate;
    /// <summary>A Pico rig; nothing spawns it.</summary>
    public ObjectTemplate? picoPlayerTemplate;
    public ObjectTemplate? deviceManagerTemplate;

    private DozadOZPlayer? cachedPlayer;

    /// <summary>The spawned rig.</summary>
    public SceneObject? playerObject { get; set; }

    /// <summary>The spawned rig's player component.</summary>
    public DozadOZPlayer? player
    {
        get
        {
            if (cachedPlayer is null && playerObject.IsAlive()) cachedPlayer = playerObject!.Get<DozadOZPlayer>();
            return cachedPlayer;
        }
    }

    public void Init()
    {
        SpawnPlayerByDeviceName(XR.LoadedDeviceName);
        SpawnDeviceManager();
    }

    public void SpawnPlayerByDeviceName(string name)
    {
        var template = name == "Oculus" ? oculusPlayerTemplate : phoneVrPlayerTemplate;
        if (template is not null) playerObject = SceneObject.Instantiate(template, Transform, worldPositionStays: true);
    }

    public void SpawnDeviceManager()
    {
        if (deviceManagerTemplate is not null) SceneObject.Instantiate(deviceManagerTemplate, Transform, worldPositionStays: true);
    }
}

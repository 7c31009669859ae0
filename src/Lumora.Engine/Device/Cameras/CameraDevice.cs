namespace Lumora.Engine.Device;

/// <summary>A camera the system offers: the name feeds are opened by, and which way it looks.</summary>
public readonly record struct CameraDevice(string Name, bool IsFrontFacing);

using System.Numerics;

namespace Vale.Engine;

/// <summary>
/// The process's audio device and the rule that places sounds in space (docs/audio.md). The device starts
/// silent; the desktop host swaps in its sound card when one opens.
/// </summary>
public static class AudioSystem
{
    static IAudioDevice _device = new SilentAudioDevice();

    public static IAudioDevice Device => _device;

    /// <summary>Sources at or within this distance of the listener play at full volume.</summary>
    public const float MinDistance = 1f;
    /// <summary>Beyond this distance a source gets no quieter.</summary>
    public const float MaxDistance = 500f;

    /// <summary>Puts <paramref name="device"/> in place (null: the silent device); the old one is disposed.</summary>
    public static void UseDevice(IAudioDevice? device, bool log = true)
    {
        var old = _device;
        _device = device ?? new SilentAudioDevice();
        if (!ReferenceEquals(old, _device)) old.Dispose();
        if (log) Log.Info($"audio device: {_device.Name}");
    }

    /// <summary>
    /// Gain and pan of a sound at <paramref name="position"/> heard by <paramref name="listener"/> (none: a
    /// listener at the origin facing +z): gain = MinDistance / distance clamped to [MinDistance, MaxDistance];
    /// pan = the offset along the listener's right axis divided by the distance (-1 left, +1 right).
    /// </summary>
    public static (float Gain, float Pan) Spatialize(Vector3 position, AudioListener? listener)
    {
        var origin = Vector3.Zero;
        var right = Vector3.UnitX;
        if (listener != null && !listener.IsDestroyed)
        {
            var m = listener.Transform.LocalToWorld;
            origin = listener.Transform.Position;
            var r = Vector3.TransformNormal(Vector3.UnitX, m);
            if (r.LengthSquared() > 1e-12f) right = Vector3.Normalize(r);
        }
        var offset = position - origin;
        float d = offset.Length();
        float gain = MinDistance / Math.Clamp(d, MinDistance, MaxDistance);
        float pan = d < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(offset, right) / d, -1f, 1f);
        return (gain, pan);
    }
}

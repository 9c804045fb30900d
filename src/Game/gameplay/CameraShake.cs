using System.Numerics;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>A shake for the object that carries it (the camera); offered for binding, no code starts it.</summary>
public sealed class CameraShake : Behaviour
{
    public Transform? ThisTrasform;
    public float ShakeTime = 2.0f;
    public float ShakeAmount = 4.0f;
    public float ShakeSpeed = 3.0f;

    public void StartShake()
    {
        ThisTrasform = Transform;
        Log.Info("相机抖动了");
        StartRoutine(Shake());
    }

    public IEnumerator<Wait> Shake()
    {
        Transform shaken = ThisTrasform ?? Transform;
        Vector3 origin = shaken.LocalPosition;
        // Reduced motion: the same time and random draws, no movement.
        bool still = World.Preferences.ReduceMotion;
        float elapsed = 0f;
        while (elapsed < ShakeTime)
        {
            // Unlike the field shake the camera keeps the offset's depth.
            Vector3 target = origin + Random.InsideUnitSphere() * ShakeAmount;
            float t = Math.Clamp(Clock.ScaledFrameTime * ShakeSpeed, 0f, 1f);
            if (!still) shaken.LocalPosition = Vector3.Lerp(shaken.LocalPosition, target, t);
            yield return Wait.Frame;
            elapsed += Clock.ScaledFrameTime;
        }
        if (!still) shaken.LocalPosition = origin;
    }
}

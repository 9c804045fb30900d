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
        float elapsed = 0f;
        while (elapsed < ShakeTime)
        {
            // Unlike the field shake the camera keeps the offset's depth.
            Vector3 target = origin + Random.InsideUnitSphere() * ShakeAmount;
            float t = Math.Clamp(Clock.ScaledFrameTime * ShakeSpeed, 0f, 1f);
            shaken.LocalPosition = Vector3.Lerp(shaken.LocalPosition, target, t);
            yield return Wait.Frame;
            elapsed += Clock.ScaledFrameTime;
        }
        shaken.LocalPosition = origin;
    }
}

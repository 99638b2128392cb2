using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Scene;

/// <summary>Drifts its object left at <see cref="_speed"/> units a second down to <see cref="_minPos"/>, then starts again
/// from <see cref="_maxPos"/>, forever (clouds). A speed of 0 or less warns and leaves the object still.</summary>
public sealed class FallHorizontalMove : Behaviour
{
    public float _minPos = -1900;
    public float _maxPos = 900;
    public float _speed = 124;
    public Tween.Tween? _tweener;

    protected override void Start() => Move(Transform.LocalPosition.X);

    protected override void OnDisable()
    {
        _tweener?.Kill();
        _tweener = null;
    }

    private void Move(float begin)
    {
        if (!(_speed > 0))
        {
            RuntimeHost.Log.Warning($"FallHorizontalMove on '{SceneObject.Name}': speed {_speed} is not above 0; nothing moves");
            return;
        }
        float time = Math.Max(0, (begin - _minPos) / _speed);
        _tweener = RuntimeTweens.System.Float(begin, _minPos, time, x =>
        {
            if (SceneObject.IsDestroyed)
            {
                _tweener?.Kill();
                return;
            }
            Transform.LocalPosition = Transform.LocalPosition with { X = x };
        }).SetEase(Tween.Ease.Linear).OnComplete(() =>
        {
            if (!SceneObject.IsDestroyed && IsActiveAndEnabled)
            {
                Move(_maxPos);
            }
        });
    }
}

using Tessera.Engine.Scene;

namespace Tessera.Runtime.Scene;

/// <summary>Hops its object 150 units up and back down in a second, every 4 seconds, forever.</summary>
public sealed class PixelRoleJump : Behaviour
{
    public const float Height = 150;
    public float _originPosY;
    public Tween.Tween? _tweener;

    protected override void Start()
    {
        _originPosY = Transform.LocalPosition.Y;
        Jump();
    }

    protected override void OnDestroy()
    {
        _tweener?.Kill();
        _tweener = null;
    }

    private void Jump()
    {
        _tweener = RuntimeTweens.System.Float(_originPosY, _originPosY + Height, 0.5f, y =>
        {
            if (!SceneObject.IsDestroyed)
            {
                Transform.LocalPosition = Transform.LocalPosition with { Y = y };
            }
        }).SetDelay(3).SetLoops(2, Tween.LoopKind.BackAndForth).SetTarget(SceneObject).OnComplete(() =>
        {
            if (!SceneObject.IsDestroyed)
            {
                Transform.LocalPosition = Transform.LocalPosition with { Y = _originPosY };
                Jump();
            }
        });
    }
}

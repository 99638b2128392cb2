using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Resources;

/// <summary>Decides what happens when its object's particle system stops: nothing, play again, or destroy.</summary>
public sealed class EffectHelper : Behaviour, ICopyableComponent
{
    /// <summary>Name of the object in which the UI toolkit hosts scene objects inside a UI graph.</summary>
    public const string UiWrapperName = "UIGraphHost";

    public StopBehaviour mBehaviour = StopBehaviour.Destroy;
    public IParticlePlayer? mPs;
    private ParticleSystem? engineParticles;
    private bool wasAlive;

    public enum StopBehaviour
    {
        Reserve = 0,
        Destroy = 1,
        Circulate = 2,
    }

    public Component CopyForInstance() => new EffectHelper { mBehaviour = mBehaviour };

    public void SetParticleStopBehaviour(StopBehaviour behaviour) => mBehaviour = behaviour;

    protected override void Start()
    {
        mPs = SceneObject.GetComponent<IParticlePlayer>();
        if (mPs is not null)
        {
            mPs.Stopped += OnParticleSystemStopped;
            return;
        }
        // The engine's particle system tells nothing when it stops: the end of its last particle is watched for.
        engineParticles = SceneObject.GetComponent<ParticleSystem>();
        wasAlive = engineParticles?.IsAlive ?? false;
    }

    protected override void LateUpdate()
    {
        if (engineParticles is null)
        {
            return;
        }
        bool alive = engineParticles.IsAlive;
        if (wasAlive && !alive)
        {
            OnParticleSystemStopped();
        }
        wasAlive = alive;
    }

    protected override void OnDestroy()
    {
        if (mPs is not null)
        {
            mPs.Stopped -= OnParticleSystemStopped;
        }
    }

    /// <summary>The particle system's stop: replay, destroy, or nothing, by <see cref="mBehaviour"/>.</summary>
    public void OnParticleSystemStopped()
    {
        switch (mBehaviour)
        {
            case StopBehaviour.Circulate:
                if (mPs is not null)
                {
                    mPs.Play();
                }
                else
                {
                    engineParticles?.Play();
                }
                break;
            case StopBehaviour.Destroy:
                DestroyEffect();
                break;
        }
    }

    private void DestroyEffect()
    {
        if (IsDestroyed || IsDestroyRequested)
        {
            return;
        }
        RuntimeHost.Log.Info("销毁特效" + SceneObject.Name);
        var reached = SceneObject;
        for (int level = 0; level < 3 && reached.Parent is not null; level++)
        {
            reached = reached.Parent;
            if (reached.Name == UiWrapperName)
            {
                break;
            }
        }
        if (reached.Name == UiWrapperName)
        {
            // The effect and its UI host go together.
            Host.DestroyNow(reached);
        }
        else
        {
            Host.Destroy(this);
        }
    }
}

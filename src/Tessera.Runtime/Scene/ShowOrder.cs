using Tessera.Engine.Graphics;
using Tessera.Engine.Scene;
using Tessera.Runtime.Core;

namespace Tessera.Runtime.Scene;

/// <summary>Logs its object's name and its renderer's sorting order when it is made (a layout aid).</summary>
public sealed class ShowOrder : Behaviour, Resources.ICopyableComponent
{
    public Component CopyForInstance() => new ShowOrder();

    protected override void Awake() =>
        Debugger.LogError("name:" + SceneObject.Name + " " + (SceneObject.GetComponent<Renderer>()?.SortingOrder ?? 0));
}

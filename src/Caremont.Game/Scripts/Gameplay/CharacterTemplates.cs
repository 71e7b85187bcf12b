/*
 * Makes the object trees that the character pool copies or fills from. Each Prefab holds a
 * callback that creates a root under the given parent, lets FigureBuilder build the skin and add a
 * body, and last adds the behaviour component with its references already set. Standard pairs each
 * prefab with the PrefabType it is listed under.
 */
using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Stage;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;

namespace _Game.Scripts.Gameplay;

/// <summary>The character templates of the pool: a customer, an assistant (starting as a gift box) and a doctor.</summary>
public static class CharacterTemplates
{
    public static PoolModel[] Standard() => new[]
    {
        new PoolModel(CustomerPrefab, PrefabType.Customer),
        new PoolModel(AssistantPrefab, PrefabType.Assistant),
        new PoolModel(DoctorPrefab, PrefabType.Doctor),
    };

    public static readonly Prefab CustomerPrefab = new("Customer", (scene, parent) =>
    {
        var go = scene.CreateObject("Customer", parent);
        var skin = FigureBuilder.Build(scene, go.Transform, withWheelchair: true);
        FigureBuilder.AddBody(go);
        go.AddComponent(new Customer { characterSkin = skin });
        return go;
    });

    public static readonly Prefab AssistantPrefab = new("Assistant", (scene, parent) =>
    {
        // The root carries the body and the Assistant component, with Figure and Box as sibling
        // children, so either can be scaled or hidden without touching the other.
        var go = scene.CreateObject("Assistant", parent);
        // The reveal scales this holder, never the skin's own quarter-scale node.
        var figure = scene.CreateObject("Figure", go.Transform);
        var skin = FigureBuilder.Build(scene, figure.Transform, withSleep: true);
        var box = scene.CreateObject("Box", go.Transform);
        // A cube of 1.1 centred at 0.55 rests on height 0. The ribbons measure 1.14, so they stand
        // 0.02 proud of the crate faces instead of sharing a plane with them.
        FigureBuilder.Part(scene, box.Transform, "Crate", PrimitiveShape.Box, new Vector3(1.1f), new Vector3(0, 0.55f, 0), new Color(0.95f, 0.45f, 0.55f));
        FigureBuilder.Part(scene, box.Transform, "RibbonA", PrimitiveShape.Box, new Vector3(1.14f, 1.14f, 0.2f), new Vector3(0, 0.55f, 0), new Color(1f, 0.85f, 0.25f));
        FigureBuilder.Part(scene, box.Transform, "RibbonB", PrimitiveShape.Box, new Vector3(0.2f, 1.14f, 1.14f), new Vector3(0, 0.55f, 0), new Color(1f, 0.85f, 0.25f));
        FigureBuilder.Part(scene, box.Transform, "Bow", PrimitiveShape.Sphere, new Vector3(0.4f, 0.25f, 0.4f), new Vector3(0, 1.2f, 0), new Color(1f, 0.85f, 0.25f));
        // The tap area hangs on the box node and is 1.4 wide, 0.15 past the crate on each side.
        var button = TapTarget.Attach(box, new Vector3(0, 0.6f, 0), new Vector3(1.4f, 1.4f, 1.4f), TapTarget.CrateTag);
        FigureBuilder.AddBody(go);
        go.AddComponent(new Assistant
        {
            characterSkin = skin, figure = figure, boxButton = button,
            onBoxOpenEffect = at => BoxOpenEffect.Spawn(scene, at),
        });
        return go;
    });

    public static readonly Prefab DoctorPrefab = new("Doctor", (scene, parent) =>
    {
        var go = scene.CreateObject("Doctor", parent);
        var skin = FigureBuilder.Build(scene, go.Transform);
        FigureBuilder.AddBody(go);
        go.AddComponent(new ObjectAutoMove { characterSkin = skin, setRandomSkin = true, speed = 3.5f, turnSpeed = 8f });
        return go;
    });
}

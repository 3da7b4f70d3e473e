/*
 * Builds the colliders the physics tests share and records their trigger notices. Circle and Box
 * each place an object, give it a shape and attach a TriggerLog, which writes to one list common
 * to all objects. Tests then shift objects with MoveTo and call FixedFrame to let physics react.
 */
using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Physics;

/// <summary>Writes every trigger notice its object hears into a shared log as "self>other:+" or "-".</summary>
internal sealed class TriggerLog : Behaviour
{
    /// <summary>
    /// Nothing here empties this list, so a test that compares it has to clear it first.
    /// </summary>
    public static readonly List<string> Events = new();
    protected internal override void OnTriggerEnter2D(Collider2D other) => Events.Add($"{Name}>{other.Name}:+");
    protected internal override void OnTriggerExit2D(Collider2D other) => Events.Add($"{Name}>{other.Name}:-");
}

internal static class PhysicsKit
{
    public static GameObject Circle(string name, float x, float y, float r, int layer = 0, bool trigger = true)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, y, 0);
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = r;
        c.IsTrigger = trigger;
        go.AddComponent<TriggerLog>();
        return go;
    }

    public static GameObject Box(string name, float x, float y, float w, float h, float rotation = 0f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, y, 0);
        go.Transform.RotationZ = rotation;
        // Unlike Circle, Box leaves IsTrigger at the collider's default.
        go.AddComponent<BoxCollider2D>().Size = new Vector2(w, h);
        go.AddComponent<TriggerLog>();
        return go;
    }

    public static void MoveTo(GameObject go, float x, float y) => go.Transform.Position = new Vector3(x, y, 0);

    /// <summary>One frame holding exactly one fixed step.</summary>
    public static void FixedFrame() => GameLoop.Step(Time.FixedDeltaTime);
}

/*
 * Resolves one recipe value by name, from scene object to component to stored member, then
 * converts its numbers to the member's type and writes the result. The lookups and the conversion
 * all come before the single write, so a value that throws leaves the scene as it was.
 */
using System.Numerics;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;

namespace Plummet.Game.Authoring;

/// <summary>Sets a recipe's hand-set values on a level's scaffold.</summary>
internal static class RecipeValues
{
    /// <exception cref="InvalidOperationException">No object, component or field of those names, or a value of the wrong shape; the message says which.</exception>
    public static void Apply(Scene scene, RecipeValue value)
    {
        // When several objects share the name, the first in the scene's order gets the value and
        // the others stay untouched.
        var obj = scene.AllObjects().FirstOrDefault(o => o.Name == value.Object)
            ?? throw new InvalidOperationException($"The recipe sets {value.Component}.{value.Field} on \"{value.Object}\", but the level has no object of that name.");
        // Compares the exact runtime class name, without namespace, so naming a base class finds
        // nothing.
        var component = obj.Components.FirstOrDefault(c => c.GetType().Name == value.Component)
            ?? throw new InvalidOperationException($"The recipe sets {value.Component}.{value.Field}, but \"{value.Object}\" has no {value.Component}.");
        var member = StoredMembers.Of(component.GetType()).FirstOrDefault(m => m.Name == value.Field)
            ?? throw new InvalidOperationException($"The recipe sets {value.Component}.{value.Field} on \"{value.Object}\", but {value.Component} stores no field of that name.");
        var v = value.Value;
        // Type and number count must both match. An int takes only a whole number: 3 is stored as
        // 3, while 2.5 falls through to the exception. For a bool, 0 is false and anything else
        // true.
        object converted = member.Type switch
        {
            var t when t == typeof(float) && v.Length == 1 => v[0],
            var t when t == typeof(int) && v.Length == 1 && v[0] == MathF.Round(v[0]) => (int)v[0],
            var t when t == typeof(bool) && v.Length == 1 => v[0] != 0f,
            var t when t == typeof(Vector2) && v.Length == 2 => new Vector2(v[0], v[1]),
            var t when t == typeof(Vector3) && v.Length == 3 => new Vector3(v[0], v[1], v[2]),
            var t when t == typeof(Vector4) && v.Length == 4 => new Vector4(v[0], v[1], v[2], v[3]),
            var t when t == typeof(Color) && v.Length == 4 => new Color(v[0], v[1], v[2], v[3]),
            _ => throw new InvalidOperationException($"The recipe gives {value.Component}.{value.Field} on \"{value.Object}\" {v.Length} number{(v.Length == 1 ? "" : "s")}, which is not a value of its type ({member.Type.Name})."),
        };
        member.SetValue(component, converted);
    }
}

using System.Runtime.CompilerServices;
using Kyto.Platform.Rendering;

namespace Kyto.items;

/// <summary>A full-screen effect of the portrait camera, known by the item key that switches it on.</summary>
public abstract class CameraEffect
{
    public abstract string Key { get; }
    public bool Enabled { get; set; }
}

/// <summary>The effects attached to a camera; each kind of effect is attached once and then switched on and off.</summary>
public static class CameraEffects
{
    private static readonly ConditionalWeakTable<Camera, List<CameraEffect>> attached = new();

    public static IReadOnlyList<CameraEffect> On(Camera camera) => attached.GetOrCreateValue(camera);

    /// <summary>The camera's effect of this type, attached (switched off) when it has none yet.</summary>
    public static T Get<T>(Camera camera) where T : CameraEffect, new()
    {
        var list = attached.GetOrCreateValue(camera);
        foreach (var e in list)
            if (e is T t) return t;
        var made = new T();
        list.Add(made);
        return made;
    }

    public static T? Find<T>(Camera camera) where T : CameraEffect =>
        attached.GetOrCreateValue(camera).OfType<T>().FirstOrDefault();

    public static CameraEffect? Find(Camera camera, string key) =>
        attached.GetOrCreateValue(camera).FirstOrDefault(e => e.Key == key);
}

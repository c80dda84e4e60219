using Kyto.Platform.Ui;

namespace Kyto.Shell;

/// <summary>The app components view definitions may name, by class name.</summary>
public static class AppComponents
{
    private static readonly Dictionary<string, Func<Component>> factories = new();

    public static void Register(string name, Func<Component> factory) => factories[name] = factory;

    public static Component? Create(string name) => factories.TryGetValue(name, out var f) ? f() : null;
}

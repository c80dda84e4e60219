namespace Kyto.Platform.Prefs;

/// <summary>
/// One declared integer preference: its key, the value an absent key reads as, and the range a
/// stored value is clamped to. The app declares each of its settings once and reads and writes
/// them only through the declaration, so no two readers disagree on a default or a clamp.
/// </summary>
public sealed class IntSetting
{
    public IntSetting(string key, int defaultValue, int min = int.MinValue, int max = int.MaxValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (min > max) throw new ArgumentException($"Setting '{key}': min {min} is above max {max}.");
        Key = key;
        Default = Math.Clamp(defaultValue, min, max);
        Min = min;
        Max = max;
    }

    public string Key { get; }
    public int Default { get; }
    public int Min { get; }
    public int Max { get; }

    public int Read(PreferenceStore store) => Math.Clamp(store.GetInt(Key, Default), Min, Max);

    public int Read() => Read(PreferenceStore.Shared);

    public void Write(PreferenceStore store, int value) => store.SetInt(Key, Math.Clamp(value, Min, Max));

    public void Write(int value) => Write(PreferenceStore.Shared, value);

    public bool IsStored(PreferenceStore store) => store.HasKey(Key);

    public override string ToString() => Key;
}

/// <summary>One declared string preference: its key and the value an absent key reads as.</summary>
public sealed class StringSetting
{
    public StringSetting(string key, string defaultValue = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Key = key;
        Default = defaultValue;
    }

    public string Key { get; }
    public string Default { get; }

    public string Read(PreferenceStore store) => store.GetString(Key, Default);

    public string Read() => Read(PreferenceStore.Shared);

    public void Write(PreferenceStore store, string value) => store.SetString(Key, value);

    public void Write(string value) => Write(PreferenceStore.Shared, value);

    public override string ToString() => Key;
}

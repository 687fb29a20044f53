using System.Collections;

/// <summary>A name/value table shared by the scripts for the life of the process.</summary>
public static class Global
{
    public static readonly Hashtable ShareVars = new();

    /// <summary>Adds the pair; a name already present throws and keeps the first value.</summary>
    public static void AddValue(string name, string value) => ShareVars.Add(name, value);

    public static object? GetValue(string name) => ShareVars[name];

    public static void RemoveValue(string name) => ShareVars.Remove(name);

    public static void ClearShareVars() => ShareVars.Clear();
}

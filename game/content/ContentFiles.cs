using System.Reflection;

namespace Sandbox.Game.Content;

/// <summary>Text files shipped inside the game assembly (input definitions).</summary>
public static class ContentFiles
{
    /// <summary>The text of an embedded content file, or null when it is missing.</summary>
    public static string? Read(string name)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(name);
        if (s is null) return null;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}

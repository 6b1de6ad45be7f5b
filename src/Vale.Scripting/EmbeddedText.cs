namespace Vale.Scripting;

/// <summary>Text files embedded in this assembly (the runtime's own Lua sources).</summary>
internal static class EmbeddedText
{
    /// <summary>The resource's text; <paramref name="what"/> names it in the error when the build left it out.</summary>
    public static string Read(string resource, string what)
    {
        using var stream = typeof(EmbeddedText).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"{what} is not embedded in {typeof(EmbeddedText).Assembly.GetName().Name}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

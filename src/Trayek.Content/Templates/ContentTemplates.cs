namespace Trayek.Content.Templates;

/// <summary>Registers the generated templates and resource folders.</summary>
public static class ContentTemplates
{
    /// <summary>Registers every template and resource folder.</summary>
    public static void Register()
    {
    }
}

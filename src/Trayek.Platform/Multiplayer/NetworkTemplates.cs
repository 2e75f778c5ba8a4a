using Trayek.Engine.Core;

namespace Trayek.Platform.Multiplayer;

/// <summary>
/// Templates that networked instantiation creates by name. Content registers them; a name that is
/// not registered is looked up as a resource path holding a <see cref="GameObject"/>.
/// </summary>
public static class NetworkTemplates
{
    private static readonly Dictionary<string, GameObject> ByName = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the template created for <paramref name="name"/>.</summary>
    public static void Register(string name, GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        MessageCodec.CheckName(name, MultiplayerLimits.TemplateNameMaxChars, "template name");
        ByName[name] = template;
    }

    /// <summary>The template for <paramref name="name"/>, or null when there is none.</summary>
    public static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (ByName.TryGetValue(name, out GameObject? template) && template.IsAlive())
        {
            return template;
        }
        return Resources.Exists(name) ? Resources.Load<GameObject>(name) : null;
    }

    /// <summary>Forgets every registered template.</summary>
    public static void Clear() => ByName.Clear();
}

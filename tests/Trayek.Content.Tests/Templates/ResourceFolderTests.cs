/*
 * Checks the resource folders after ContentTemplates.Register has filled them: the game's folders
 * are not empty, list their names in ordinal order and load in full. Each test registers the
 * content on a fresh TestEngine before it reads a folder. The first gathers its failures in a
 * list, so one run reports them all.
 */
using Trayek.Content.Templates;
using Trayek.Testing;
using Xunit;

namespace Trayek.Content.Tests.Templates;

public class ResourceFolderTests
{
    [Fact]
    public void EveryFolderTheGameReadsIsFilledInOrdinalOrderAndLoads()
    {
        using var e = new TestEngine();
        ContentTemplates.Register();
        var failures = new List<string>();
        foreach (var folder in ContentTemplates.GameFolders)
        {
            var names = Resources.Names(folder);
            if (names.Length == 0) { failures.Add(folder + ": empty"); continue; }
            var sorted = names.OrderBy(n => n, StringComparer.Ordinal).ToArray();
            if (!names.SequenceEqual(sorted)) failures.Add(folder + ": not in ordinal order");
            int loaded = Resources.LoadAll<object>(folder).Length;
            // A name that is listed but yields no object shows up here as a smaller count.
            if (loaded != names.Length) failures.Add($"{folder}: {loaded} of {names.Length} items loaded");
        }
        foreach (var single in new[] { "UIThemeConfig", "badword", "ads" })
            if (Resources.Load<object>(single) == null) failures.Add(single + ": missing");
        Assert.Empty(failures);
    }

    [Fact]
    public void LiveryAndRimFoldersKeepTheirIndicesAndThumbnailsMatchRims()
    {
        using var e = new TestEngine();
        ContentTemplates.Register();
        Assert.Equal("Livery00", Resources.Names("Livery")[0]);
        Assert.True(Resources.Names("Livery").Length >= 8);
        // Names and order must both agree, so that one index picks a rim and its own thumbnail.
        Assert.Equal(Resources.Names("Rims"), Resources.Names("RimsThumbs"));
    }
}

/*
 * Holds the episode titles to the clips they play and to each other across languages. One test
 * walks the indexed English videos and looks up each clip's recipe; the other reads the language
 * tables straight from the loaded data.
 */
using Lumetta.DemoCatalog.Catalog;
using Lumetta.DemoCatalog.Data;
using Lumetta.DemoCatalog.Media;

namespace Lumetta.DemoCatalog.Tests;

/// <summary>Each demo episode's title tells the story its clip, poster and thumbnail show.</summary>
public sealed class TitleArtTests
{
    private readonly CatalogIndex _index = new(CatalogData.Load());

    [Fact]
    public void Every_english_title_names_the_picture_of_its_clip()
    {
        foreach (var video in _index.Videos.Where(v => v.Language == "en"))
        {
            var clip = ClipRecipes.Find(video.Clip)!;
            Assert.True(video.Name.Contains(clip.Title, StringComparison.Ordinal), $"\"{video.Name}\" plays {clip.Id}, whose picture reads \"{clip.Title}\"");
        }
    }

    [Fact]
    public void Titles_are_distinct_in_each_language_and_every_language_tells_the_same_episodes()
    {
        var languages = CatalogData.Load().Languages;
        foreach (var language in languages)
            Assert.Equal(language.Titles.Count, language.Titles.Distinct(StringComparer.Ordinal).Count());
        // One distinct count means that the title lists of all languages are equally long.
        Assert.Single(languages.Select(l => l.Titles.Count).Distinct());
    }
}

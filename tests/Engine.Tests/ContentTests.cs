/*
 * Checks loading JSON assets by name from a content folder. The constructor fills a temporary
 * folder with two good files and one broken one and makes it the content folder; each test then
 * loads from it and reads the result and the log lines.
 */
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.Tests;

public sealed class ContentTests : EngineTestBase
{
    private readonly string dir = Directory.CreateTempSubdirectory("content-test-").FullName;

    public sealed class Shop
    {
        public int price = 10;
        public List<string> cars = [];
    }

    public ContentTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "Levels"));
        File.WriteAllText(Path.Combine(dir, "HeroShop.json"), """{"price":25,"cars":["taxi","bus"]}""");
        File.WriteAllText(Path.Combine(dir, "Levels", "Level007.json"), """{"price":7}""");
        File.WriteAllText(Path.Combine(dir, "Broken.json"), """{"price":""");
        // The base constructor, which resets the engine, has already run here, so the reset cannot
        // undo this setting.
        ContentAssets.UseFolder(dir);
    }

    [Fact]
    public void Assets_load_by_name_once_and_missing_ones_give_null()
    {
        var shop = ContentAssets.Load<Shop>("HeroShop")!;
        Assert.Equal(25, shop.price);
        // The second load returns the same object, so a change made by one caller is seen by the
        // others.
        Assert.Same(shop, ContentAssets.Load<Shop>("HeroShop"));
        Assert.Equal(7, ContentAssets.Load<Shop>("Levels/Level007")!.price);
        Assert.Null(ContentAssets.Load<Shop>("Levels/Level999"));
        Assert.False(LogLines.Contains(LogLevel.Error, "Level999"));
    }

    [Fact]
    public void Malformed_asset_gives_null_and_an_error_naming_it()
    {
        Assert.Null(ContentAssets.Load<Shop>("Broken"));
        Assert.True(LogLines.Contains(LogLevel.Error, "'Broken'"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Levels/../../x")]
    [InlineData("a//b")]
    public void Paths_that_leave_the_content_folder_are_refused(string name)
    {
        // A real file is placed beside the content folder, so null for "../secret" proves a
        // refusal and not merely a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir)!, "secret.json"), """{"price":1}""");
        Assert.Null(ContentAssets.Load<Shop>(name));
        Assert.Null(ContentAssets.ReadBytes(name + ".json"));
    }
}

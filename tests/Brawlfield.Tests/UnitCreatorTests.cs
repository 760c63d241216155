/*
 * Drives the unit creator screen through a headless Sandbox: wrong fields, a kind saved and listed
 * on the custom page, and a fair-cost estimate that finishes or is cancelled. Files a test needs
 * at start-up go into a temporary units folder before the Sandbox is built on it. OpenOn then
 * opens the screen on a base kind, Type edits a field, and the test checks both the texts on
 * screen and the files on disk. Frames are stepped by hand, so waiting for the screen means
 * calling Frames.
 */
using Brawlfield.Building;
using Brawlfield.Content;
using Brawlfield.Custom;
using Brawlfield.Menus;
using Brawlfield.Runs;

namespace Brawlfield.Tests;

/// <summary>The creator screen headless, on the sandbox (or the game scene) with a units folder of its own.</summary>
public class UnitCreatorTests
{
    private static string TempFolder()
    {
        // Eight hex digits of a new Guid keep each folder apart from others, which matters because
        // a test compares the folder's whole listing.
        var dir = Path.Combine(Path.GetTempPath(), "brawlfield-creator-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static UnitCreator OpenOn(Sandbox s, UnitID baseKind)
    {
        // UnitCreator.Instance is static, so this sandbox's runtime is made current before it is
        // read.
        s.Runtime.MakeCurrent();
        var creator = UnitCreator.Instance ?? throw new InvalidOperationException("no creator");
        creator.Open();
        creator.ChooseBase(UnitCatalog.Get(baseKind));
        s.Frames(1);
        return creator;
    }

    private static void Type(UnitCreator creator, string field, string text)
    {
        // Setting the text from code is followed by TypedChanged by hand, with the same key that
        // finds the field's problem text.
        creator.inputs[field].Text = text;
        creator.TypedChanged(field);
    }

    /// <summary>
    /// Each row gives a field's key, the text typed and a part of the message expected. The numbers
    /// sit outside the limits, such as 1.7 against 1.6, while 1e9 is read as a number and fails on
    /// its range.
    /// </summary>
    public static TheoryData<string, string, string> WrongFields() => new()
    {
        { "size", "1.7", "must be from 0.6 to 1.6" },
        { "size", "", "a number is needed" },
        { "health", "0", "must be from 1 to 5000" },
        { "speed", "1e9", "must be from 10 to 120" },
        { "attackInterval", "0.05", "must be from 0.1 to 10" },
        { "cost", "3.5", "not a whole number" },
        { "name", "", "a name is needed" },
        { "name", "Archer", "the name of the catalogue's" },
        { "name", "Taken", "already there" },
        { "shirt", "#12345", "not a colour" },
    };

    [Theory]
    [MemberData(nameof(WrongFields))]
    public void A_wrong_field_is_told_beside_it_and_keeps_the_kind_from_being_saved(string field, string text, string says)
    {
        var folder = TempFolder();
        // Written before the sandbox starts, so that the row typing "Taken" meets a custom kind of
        // that name.
        CustomKindFile.Save(CustomKind.FromBase(UnitCatalog.Get(UnitID.Viking_Axe), "Taken"), folder);
        using var s = new Sandbox(unitsFolder: folder);
        var creator = OpenOn(s, UnitID.Viking_Viking);
        // With no problem shown at first, the message checked below can only come from the field
        // typed next.
        Assert.All(creator.problemTexts.Values, t => Assert.Equal("", t.Value));

        Type(creator, field, text);
        Assert.Contains(says, creator.problemTexts[field].Value);
        creator.Save();
        Assert.StartsWith(UnitCreator.FIX_FIELDS, creator.message!.Value);
        // The listing still holds just the file made above, so the refused Save wrote nothing.
        Assert.Equal(["Taken.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_saved_kind_is_written_joins_the_sandbox_custom_page_at_once_and_the_campaign_keeps_its_six_pages()
    {
        var folder = TempFolder();
        // JSON cut off in the middle, on disk before the sandbox reads the folder.
        File.WriteAllText(Path.Combine(folder, "broken.json"), "{\"version\":1,");
        using var s = new Sandbox(scene: GameBootstrap.GAME_SCENE, unitsFolder: folder);
        s.Runtime.MakeCurrent();
        // The skipped file is told on screen, by name.
        var creator = UnitCreator.Instance!;
        Assert.True(creator.notice is { ActiveSelf: true });
        Assert.Contains("broken.json", creator.notice!.GetComponentInChildren<Engine.Text>()!.Value);

        MainMenuHandler.Instance!.CurrentMenuState = MenuState.Sandbox;
        s.Frames(2);
        creator = OpenOn(s, UnitID.Viking_Viking);
        // 1.4 and 400 lie inside the limits (0.6 to 1.6 and 1 to 5000), so Save goes through.
        Type(creator, "size", "1.4");
        Type(creator, "health", "400");
        creator.Save();
        s.Frames(1);

        // No name was typed: the file name comes from the one the creator gives a kind based on
        // the Viking.
        var saved = CustomKindFile.Load(Path.Combine(folder, "My_Viking.json"));
        Assert.Equal(("Units/Viking/Viking", 1.4f, 400f), (saved.BasePath, saved.Size, saved.Health));
        var page = s.Menu.unitClass[PlacementMenu.CUSTOM_PAGE];
        Assert.Equal(["Units/Custom/My_Viking"], s.Menu.unitButtons.Where(b => b.Transform.Parent == page).Select(b => b.UnitPath));
        Assert.NotNull(s.Runtime.Templates.Load(saved.Path));
        // Saving it again after a change replaces it (the same session's kind), the page still shows it once.
        Type(creator, "health", "450");
        creator.Save();
        Assert.Equal(450f, CustomKindFile.Load(Path.Combine(folder, "My_Viking.json")).Health);
        Assert.Single(s.Menu.unitButtons, b => b.Transform.Parent == page);
        creator.Close();

        s.Menu.ChoosenClass(PlacementMenu.CUSTOM_PANEL);
        Assert.Equal((PlacementMenu.CUSTOM_PAGE, PlacementMenu.CUSTOM_CAPTION), (s.Menu.val, s.Menu.classText!.Value));
        // An army with the kind is the sandbox's: the campaign's LOAD refuses it, naming the kind.
        var armies = Path.Combine(folder, "armies");
        // This folder lies inside the temporary one, so the delete at the end removes it too.
        s.Menu.armiesFolder = armies;
        LayoutFile.Save(new UnitLayout([new Unit(saved.Path, 1, new System.Numerics.Vector3(-8, 0, 0), System.Numerics.Quaternion.Identity)]), Path.Combine(armies, "big.json"));
        s.Campaign();
        s.Frames(1);
        // Pages count from zero, so the last one is the number of factions less one, which leaves
        // the custom page out of reach.
        Assert.Equal(Factions.All.Count - 1, s.Menu.LastPage);
        Assert.Equal(Factions.All.Count - 1, s.Menu.val);
        s.Menu.armyName!.Text = "big";
        s.Menu.LoadArmy();
        Assert.Contains("Units/Custom/My_Viking", s.Menu.messageText!.Value);
        Assert.Equal(0, s.Builder.CurrentUnitLayout.TilesLength);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_fair_cost_runs_behind_the_screen_proposes_a_cost_the_player_may_take_and_can_be_cancelled()
    {
        var folder = TempFolder();
        using var s = new Sandbox(unitsFolder: folder);
        var creator = OpenOn(s, UnitID.Crusaders_Peasant);
        // A small budget, one round, one reference and no refinements keep the estimate short.
        creator.fairCostOptions = new FairCostOptions(Budget: 200, Rounds: 1, References: [Factions.PathOf(UnitID.Crusaders_Peasant)], Threads: 2, MaxSeconds: 40, Refinements: 0);
        creator.EstimateFairCost();
        Assert.True(creator.Estimating);
        // The sleep gives the worker threads time and the frame lets the screen take up their
        // result. 20,000 turns of 5 ms are at least 100 seconds, well beyond MaxSeconds.
        for (int i = 0; i < 20_000 && creator.Estimating; i++) { Thread.Sleep(5); s.Frames(1); }
        s.Frames(1);
        Assert.False(creator.Estimating);
        Assert.True(creator.ProposedCost is >= 1 and <= CustomKindRules.MAX_COST, creator.fairCostText!.Value);
        Assert.StartsWith("fair cost " + creator.ProposedCost, creator.fairCostText!.Value);
        creator.UseProposedCost();
        Assert.Equal(creator.ProposedCost.ToString(), creator.inputs["cost"].Text);

        // A long estimate, cancelled: it stops between frames and proposes nothing.
        creator.fairCostOptions = null;
        creator.EstimateFairCost();
        creator.CancelEstimate();
        for (int i = 0; i < 4000 && creator.Estimating; i++) { Thread.Sleep(5); s.Frames(1); }
        Assert.False(creator.Estimating);
        // The first estimate had left a proposal, so null also shows that the old one was cleared.
        Assert.Null(creator.ProposedCost);
        Assert.Equal("Estimate cancelled.", creator.message!.Value);
        Directory.Delete(folder, recursive: true);
    }
}

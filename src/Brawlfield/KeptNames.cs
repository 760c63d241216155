using System.Diagnostics.CodeAnalysis;

// Names the game keeps on purpose although they break its naming rules: other parts of the game,
// its templates and its tools know them by these spellings (ARCHITECTURE.md has the table).
// Anything not listed here that breaks a rule is a slip and fails the build.

[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Brawlfield.Cameras.screenShake", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Brawlfield.Cameras.screenShake.shake", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Brawlfield.Cameras.screenShake.shakeThis(Brawlfield.Cameras.screenShake.shake)", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Brawlfield.Cameras.screenShake.tickSHake(Brawlfield.Cameras.screenShake.shake)", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Brawlfield.Cameras.screenShake.shake.shakeMe", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~M:Brawlfield.Cameras.screenShake.shake.tick", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Cameras.screenShake.shake.strength", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Cameras.screenShake.shake.timeLeft", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Cameras.screenShake.shake.time", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Cameras.screenShake.shake.startAmount", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Campaign.AudioManager.instance", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Brawlfield.Combat.chicken", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Combat.YouAreAllFreeNow.instance", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Core.Game.sfx", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Core.Game.ticked", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Core.Game.showGrid", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Core.SingletonMonobehaviour`1.instance", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Core.SingletonMonobehaviour`1.nullableInstance", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Core.WhilePlaying.mGameState", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "type", Target = "~T:Brawlfield.Units.depthFixer", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Campaign.LoadingInGame.instance", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Building.Builder.placing", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Building.UnitController.instance", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Campaign.ChangeIcon.instance", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Campaign.SelectMaps.instance", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Campaign.UIController.instance", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Campaign.UIIngameCanvas.instance", Justification = "Kept name")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Brawlfield.Campaign.MapSelector.mapNr", Justification = "Kept name")]

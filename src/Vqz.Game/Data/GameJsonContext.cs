using System.Text.Json.Serialization;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Modes;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Data;

/// <summary>Generated serialisation metadata of every data asset the game reads (content is read without reflection).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(CharacterDatabase))]
[JsonSerializable(typeof(CharacterDefinition))]
[JsonSerializable(typeof(LevelTable))]
[JsonSerializable(typeof(AbilityDatabase))]
[JsonSerializable(typeof(AbilityData))]
[JsonSerializable(typeof(ItemDatabase))]
[JsonSerializable(typeof(ItemDefinition))]
[JsonSerializable(typeof(ModChipDefinition))]
[JsonSerializable(typeof(BattleArenaDatabase))]
[JsonSerializable(typeof(BattleArenaData))]
[JsonSerializable(typeof(GameSettings))]
[JsonSerializable(typeof(NPCDatabase))]
[JsonSerializable(typeof(NPCDefinition))]
[JsonSerializable(typeof(AchievementsDatabase))]
[JsonSerializable(typeof(AchievementData))]
[JsonSerializable(typeof(JusticePointsLevel))]
[JsonSerializable(typeof(JusticePointsLevelData))]
[JsonSerializable(typeof(TeamStatBonusDatabase))]
[JsonSerializable(typeof(TeamStatBonusDefinition))]
[JsonSerializable(typeof(CommunicatorDatabase))]
[JsonSerializable(typeof(ShopDatabase))]
[JsonSerializable(typeof(ShopInventory))]
[JsonSerializable(typeof(FlashSaleSettings))]
[JsonSerializable(typeof(ChallengeModeDatabase))]
[JsonSerializable(typeof(ChallengeModeDefinition))]
[JsonSerializable(typeof(Conversation))]
[JsonSerializable(typeof(LanguageEntry))]
[JsonSerializable(typeof(TournamentDefinition))]
[JsonSerializable(typeof(CityLayout))]
[JsonSerializable(typeof(VideoCaption))]
internal sealed partial class GameJsonContext : JsonSerializerContext;

using System.Text.Json.Serialization;

namespace Vqz.Game;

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
[JsonSerializable(typeof(FlashSaleSettings))]
[JsonSerializable(typeof(ChallengeModeDatabase))]
[JsonSerializable(typeof(Conversation))]
[JsonSerializable(typeof(LanguageEntry))]
[JsonSerializable(typeof(TournamentDefinition))]
[JsonSerializable(typeof(VideoCaption))]
internal sealed partial class GameJsonContext : JsonSerializerContext;

namespace Vqz.Game;

/// <summary>The shops' asset ("Data/ShopDatabase"); its racks come with the shops.</summary>
public sealed class ShopDatabase;

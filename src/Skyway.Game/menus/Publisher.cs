namespace Skyway.Game;

/// <summary>The publisher account whose policy pages the consent dialog links to; 1 to 4 have a pair, 0 and 5 none.</summary>
public enum Publisher { None = 0, Account1 = 1, Account2 = 2, Account3 = 3, Account4 = 4, Account5 = 5 }

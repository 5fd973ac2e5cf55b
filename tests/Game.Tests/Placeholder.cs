namespace Spindrome.Game.Tests;

namespace Spindrome.Engine.Tests;

namespace Spindrome.Smoke.Tests;

namespace Spindrome.Engine.Raylib;

using System.Runtime.CompilerServices;

// The game's tests check the progress rules on small fixtures of their own.
[assembly: InternalsVisibleTo("Overtake.Game.Tests")]

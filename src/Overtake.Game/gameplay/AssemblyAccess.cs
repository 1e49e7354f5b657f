using System.Runtime.CompilerServices;

// The game's tests set scene references and read run state that the scene builder owns.
[assembly: InternalsVisibleTo("Overtake.Game.Tests")]

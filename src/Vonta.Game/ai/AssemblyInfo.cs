using System.Runtime.CompilerServices;

// The move simulation is measured on its own and checked against a slow reference.
[assembly: InternalsVisibleTo("Vonta.Bench")]
[assembly: InternalsVisibleTo("Vonta.Game.Tests")]

using System.Runtime.CompilerServices;

// The viewer's tests reset process-wide state (the state manager) between cases.
[assembly: InternalsVisibleTo("Quell.Viewer.Tests")]
[assembly: InternalsVisibleTo("Quell.Focus.Tests")]

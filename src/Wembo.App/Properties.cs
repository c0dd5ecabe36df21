using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Wembo.App.Tests")]
[assembly: InternalsVisibleTo("Wembo.Desktop")]
[assembly: InternalsVisibleTo("Wembo.Desktop.Tests")]
[assembly: InternalsVisibleTo("Wembo.Bench")]
[assembly: InternalsVisibleTo("toddler")]

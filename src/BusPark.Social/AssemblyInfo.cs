[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("BusPark.Social.Tests")]

using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Quillbeam.SocketIo.Tests")]

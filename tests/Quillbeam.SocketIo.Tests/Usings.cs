namespace Quillbeam.SocketIo.Tests;

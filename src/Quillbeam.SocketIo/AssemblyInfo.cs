namespace Quillbeam.SocketIo;

// The official socket.io server answering the load tool's messages with payloads of the same
// shape and size as the Quillbeam server's, so the two can be measured side by side.
const http = require("node:http");
const { Server } = require("socket.io");

const ranking = {
  list: Array.from({ length: 50 }, (_, i) => ({
    name: `Guest${i + 1}`,
    pp: "image/avatar/default_avatar.png",
    ranking: 2,
    win: 0,
  })),
};
let guests = 0;

const httpServer = http.createServer();
const io = new Server(httpServer, {
  transports: ["websocket"],
  pingInterval: 25000,
  pingTimeout: 60000,
  maxHttpBufferSize: 100000,
  serveClient: false,
});

io.on("connection", (socket) => {
  socket.on("req", (req) => {
    const en = req && typeof req.en === "string" ? req.en : "";
    if (en === "SP") {
      guests += 1;
      socket.emit("res", {
        en, status: "1",
        data: {
          name: `Guest${guests}`, pp: "image/avatar/default_avatar.png", email: "", loginType: "guest",
          socialId: "", password: "", _id: "0".repeat(32), ranking: 2, verified: "1",
        },
      });
    } else if (en === "RANKING") {
      socket.emit("res", { en, status: "1", data: ranking });
    } else {
      socket.emit("res", { en, status: "0", data: { msg: "Unknown request" } });
    }
  });
});

httpServer.listen(0, "127.0.0.1", () => {
  console.log(`Node socket.io server listening on http://127.0.0.1:${httpServer.address().port}/`);
});

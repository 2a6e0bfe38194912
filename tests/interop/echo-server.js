// The official socket.io server with the echo behaviour our client expects:
// "req" -> "res" with the same argument, "beep" -> "boop" {t: server time}.
// It reports what it receives as JSON lines on stdout, so that tests can check
// exactly which arguments arrived.
//   node echo-server.js --port N [--ping-interval ms] [--ping-timeout ms] [--quiet]
'use strict';
const { Server } = require('socket.io');

function option(name, fallback) {
  const i = process.argv.indexOf('--' + name);
  return i > 0 ? process.argv[i + 1] : fallback;
}

const port = Number(option('port', '3000'));
const quiet = process.argv.includes('--quiet');
const io = new Server({
  transports: ['websocket'],
  pingInterval: Number(option('ping-interval', '25000')),
  pingTimeout: Number(option('ping-timeout', '20000')),
});

function report(line) {
  if (!quiet) process.stdout.write(JSON.stringify({ ...line, at: Date.now() }) + '\n');
}

io.on('connection', (socket) => {
  report({ connection: socket.id });
  socket.on('req', (...args) => {
    report({ got: 'req', argc: args.length, arg: args[0] });
    socket.emit('res', args[0]);
  });
  socket.on('beep', (...args) => {
    report({ got: 'beep', argc: args.length });
    socket.emit('boop', { t: Date.now() });
  });
  socket.on('disconnect', (reason) => report({ disconnected: socket.id, reason }));
});

io.listen(port);
process.stdout.write(JSON.stringify({ listening: port, at: Date.now() }) + '\n');
process.on('SIGTERM', () => io.close(() => process.exit(0)));

// The official socket.io client in a process of its own, so that a test can freeze it
// (SIGSTOP) and see what our server does with a peer that stops answering pings.
//   node official-client.js --url http://127.0.0.1:N
'use strict';
const { io } = require('socket.io-client');

const i = process.argv.indexOf('--url');
const socket = io(process.argv[i + 1], { transports: ['websocket'], reconnectionDelay: 100, reconnectionDelayMax: 500 });
const report = (line) => process.stdout.write(JSON.stringify({ ...line, at: Date.now() }) + '\n');
socket.on('connect', () => report({ connected: socket.id }));
socket.on('disconnect', (reason) => report({ disconnected: reason }));

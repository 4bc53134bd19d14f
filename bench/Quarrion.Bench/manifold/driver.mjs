// Persistent baseline process for the dig benchmark: loads one closed piece, then answers
// "sub x y z r" by subtracting a 16-segment sphere from it (a fresh boolean each time, on the
// untouched piece) and "ping" with nothing, so the caller can take the round trip off.

import fs from 'node:fs';
import readline from 'node:readline';
import Module from 'manifold-3d/manifold.js';

(async () => {
  const wasm = await Module();
  wasm.setup();
  const { Manifold, Mesh } = wasm;
  let base = null;
  const out = (s) => process.stdout.write(s + '\n');
  const rl = readline.createInterface({ input: process.stdin, terminal: false });
  rl.on('line', (line) => {
    const parts = line.trim().split(/\s+/);
    try {
      switch (parts[0]) {
        case 'ping':
          out('ok');
          break;
        case 'load': {
          const buf = fs.readFileSync(parts[1]);
          const nv = buf.readInt32LE(0);
          const nt = buf.readInt32LE(4);
          const verts = new Float32Array(buf.buffer.slice(buf.byteOffset + 8, buf.byteOffset + 8 + nv * 12));
          const tris = new Uint32Array(buf.buffer.slice(buf.byteOffset + 8 + nv * 12, buf.byteOffset + 8 + nv * 12 + nt * 12));
          const mesh = new Mesh({ numProp: 3, vertProperties: verts, triVerts: tris });
          mesh.merge();
          if (base) base.delete();
          base = new Manifold(mesh);
          out(`ok ${base.status()} ${base.numTri()}`);
          break;
        }
        case 'sub': {
          const [x, y, z, r] = parts.slice(1).map(Number);
          const ball = Manifold.sphere(r, 16);
          const moved = ball.translate([x, y, z]);
          const result = base.subtract(moved);
          const n = result.numTri(); // forces the boolean
          result.delete();
          moved.delete();
          ball.delete();
          out(`ok ${n}`);
          break;
        }
        case 'quit':
          process.exit(0);
          break;
        default:
          out('error unknown command');
      }
    } catch (e) {
      out('error ' + String(e).replace(/\n/g, ' '));
    }
  });
})();
